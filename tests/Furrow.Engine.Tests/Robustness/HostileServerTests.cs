/*
 * Points WebDownloads at a local server and at local files that redirect badly, loop or never
 * answer, and checks that each download completes with the right error. Downloads run in the
 * background, so the tests await Completion before reading Error and Text. That wait has a 10
 * second guard, well above the 2 second limit under test, so a hang shows as a failure. The last
 * test covers UrlOpener, which must refuse an oversized link.
 */
using System.Diagnostics;
using System.Text;
using Furrow.Engine.Services;
using Furrow.Engine.Tests.Services;

namespace Furrow.Engine.Tests.Robustness;

/// <summary>A local server and local files that misbehave on purpose: every download ends, with a reason, in time.</summary>
public sealed class HostileServerTests : IDisposable
{
    private readonly LocalHttpServer server = new();
    private readonly WebDownloads web = new() { Timeout = TimeSpan.FromSeconds(2) };
    private readonly TempFolder temp = new();

    /// <summary>
    /// The client goes first, so it does not outlive the server and the folder it reads from.
    /// </summary>
    public void Dispose()
    {
        web.Dispose();
        server.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// Writes the reply by hand, so any Location can be sent, even one a server library might
    /// reject. Length 0 and the close header tell the client that no body follows.
    /// </summary>
    private void Redirect(string path, string location) =>
        server.Route(path, async (stream, token) =>
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), token));

    // where a redirect sends the download, and what the error must say (null: it succeeds)
    public static TheoryData<string, string?> Redirects => new()
    {
        { "ftp://127.0.0.1/feed.xml", "only http and https are followed" },
        { "file:///etc/passwd", "only http and https are followed" },
        { "/loop", "Gave up after 5 redirects" },
        { "/feed.xml", null },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task A_redirect_is_followed_only_to_http_or_https_and_only_a_few_times(string location, string? error)
    {
        server.Respond("/feed.xml", 200, "OK", "<feed/>"u8.ToArray());
        Redirect("/start", location);
        // This path redirects to itself, so only the redirect limit can end the download.
        Redirect("/loop", "/loop");

        var download = web.Text(server.Url("/start"));
        await download.Completion.WaitAsync(TimeSpan.FromSeconds(10));

        if (error == null)
        {
            Assert.Null(download.Error);
            Assert.Equal("<feed/>", download.Text);
        }
        else
        {
            // A failed download leaves Text as an empty string, not null.
            Assert.Contains(error, download.Error);
            Assert.Equal("", download.Text);
        }
    }

    [Fact]
    public async Task A_server_that_never_answers_and_a_file_url_of_a_pipe_both_end_at_the_time_limit()
    {
        // Accepts the request and then holds it open until the token is cancelled.
        server.Route("/silent", async (_, token) => await Task.Delay(Timeout.Infinite, token));
        var pipe = temp.File("feed.xml");
        // A pipe without a writer makes a reader wait, much as a silent server does.
        using (var p = Process.Start("mkfifo", pipe)) await p.WaitForExitAsync();

        var silent = web.Text(server.Url("/silent"));
        var file = web.Text(new Uri(pipe).AbsoluteUri);
        // Both run at once, so the test takes about one time limit, not two.
        await Task.WhenAll(silent.Completion, file.Completion).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("Timed out after 2 s.", silent.Error);
        Assert.Equal("Timed out after 2 s.", file.Error);
    }

    [Fact]
    public void A_link_of_two_megabytes_is_refused_with_a_short_line()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var urls = new UrlOpener(log, command: null);

        var result = urls.Open("https://example.org/?q=" + new string('a', 2_000_000));

        Assert.Equal(UrlOpenStatus.Refused, result.Status);
        Assert.Contains("more than the 8192", result.Reason);
        // The refusal is logged once, and the line must not carry the two million characters.
        Assert.True(Assert.Single(lines.Texts).Length < 400);
        Assert.Empty(urls.Accepted);
    }
}
