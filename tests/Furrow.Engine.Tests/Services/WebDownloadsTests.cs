/*
 * Runs WebDownloads against a local HTTP server and real files. Text and Image return a
 * WebDownload handle at once, and Finished blocks until its Completion ends, after which a test
 * reads the body, status or error. Respond sets up a fixed reply, whereas Route lets a test write
 * the stream by hand in order to stall, send half or never stop. Routes, Timeout and MaxBytes are
 * set before the download starts. Failures are expected in the handle's Error and not as
 * exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Furrow.Engine.Services;

namespace Furrow.Engine.Tests.Services;

public sealed class WebDownloadsTests : IDisposable
{
    private readonly LocalHttpServer server = new();
    private readonly WebDownloads web = new();

    /// <summary>
    /// The downloads go first, so that those still running end while the server is still there. One
    /// test has already disposed web by then, so its Dispose must bear a second call.
    /// </summary>
    public void Dispose()
    {
        web.Dispose();
        server.Dispose();
    }

    /// <summary>Waits for the background download; a bound, not a timing.</summary>
    private static WebDownload Finished(WebDownload download)
    {
        // Wait would rethrow if the task had faulted, so this also demands that a failed download
        // completes its task normally.
        Assert.True(download.Completion.Wait(TimeSpan.FromSeconds(20)), $"'{download.Url}' never finished");
        Assert.True(download.IsDone);
        // Failed downloads pass through here as well, so progress must reach 1 on an error too,
        // and a progress bar does not hang.
        Assert.Equal(1f, download.Progress);
        return download;
    }

    [Fact]
    public void A_text_download_succeeds_with_its_body_and_full_progress()
    {
        // The text mixes characters of one, two and four UTF-8 bytes, so a wrong decoding or a
        // length counted in characters would show.
        var body = Encoding.UTF8.GetBytes("<feed>tractor ünïcødé 🚜</feed>");
        server.Respond("/feed.xml", 200, "OK", body);

        var download = web.Text(server.Url("/feed.xml"));
        Finished(download);

        Assert.Null(download.Error);
        Assert.Equal("<feed>tractor ünïcødé 🚜</feed>", download.Text);
        Assert.Equal(body, download.Bytes);
        Assert.Equal(200, download.StatusCode);
        Assert.Equal(WebDownloadKind.Text, download.Kind);
    }

    [Fact]
    public void An_image_download_keeps_the_bytes_exactly()
    {
        var png = new byte[5000];
        // The fixed seed gives the same bytes on every run. Random bytes are not valid text, so a
        // detour through a string would alter them.
        new Random(7).NextBytes(png);
        server.Respond("/thumb.png", 200, "OK", png, contentType: "image/png");

        var download = Finished(web.Image(server.Url("/thumb.png")));

        Assert.Null(download.Error);
        Assert.Equal(png, download.Bytes);
        Assert.Equal(WebDownloadKind.Image, download.Kind);
    }

    [Fact]
    public void Text_follows_the_charset_the_server_names()
    {
        // In Latin-1 the é is the single byte E9, which is invalid UTF-8 at this place, so the
        // test fails if the charset in the header is ignored.
        server.Respond("/latin", 200, "OK", Encoding.Latin1.GetBytes("café"), contentType: "text/plain; charset=iso-8859-1");

        Assert.Equal("café", Finished(web.Text(server.Url("/latin"))).Text);
    }

    [Fact]
    public void Progress_shows_the_share_received_while_the_body_comes()
    {
        // Starts at zero, so the handler stops after the first half of the body until the test
        // releases it. That keeps the halfway state still while it is examined.
        var release = new SemaphoreSlim(0);
        server.Route("/half", async (stream, token) =>
        {
            await LocalHttpServer.WriteHead(stream, 200, "OK", 1000, "application/octet-stream", token);
            await stream.WriteAsync(new byte[500], token);
            await stream.FlushAsync(token);
            await release.WaitAsync(token);
            await stream.WriteAsync(new byte[500], token);
        });

        var download = web.Image(server.Url("/half"));
        // Progress is 500 received out of the 1000 announced in the head, hence exactly 0.5 below.
        Assert.True(SpinWait.SpinUntil(() => download.BytesReceived == 500, TimeSpan.FromSeconds(20)));

        Assert.False(download.IsDone);
        Assert.Equal(0.5f, download.Progress);
        Assert.Null(download.Error);
        // A partial body stays hidden: Text and Bytes remain empty until the download is done,
        // although 500 bytes have arrived.
        Assert.Equal("", download.Text);
        Assert.Empty(download.Bytes);

        release.Release();
        Finished(download);
        Assert.Equal(1000, download.Bytes.Length);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(403, "Forbidden")]
    public void An_http_error_status_is_an_error_naming_it(int status, string reason)
    {
        // The error page has a body on purpose. It must not surface as Text or Bytes, where a
        // caller could take it for the wanted content, while the status code stays readable.
        server.Respond("/x", status, reason, Encoding.UTF8.GetBytes("oops page"));

        var download = Finished(web.Text(server.Url("/x")));

        Assert.Equal($"HTTP {status} {reason}", download.Error);
        Assert.Equal(status, download.StatusCode);
        Assert.Equal("", download.Text);
        Assert.Empty(download.Bytes);
    }

    [Fact]
    public void A_closed_port_gives_an_error()
    {
        // Port 0 lets the system choose a free port. Once the listener has stopped, nothing
        // answers there and the connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var download = Finished(web.Text($"http://127.0.0.1:{port}/feed.xml"));

        Assert.StartsWith("Could not download", download.Error);
        // No response arrived, so there is no status to report; this tells a connection failure
        // from an HTTP error.
        Assert.Null(download.StatusCode);
    }

    [Theory]
    [InlineData("headers")]
    [InlineData("body")]
    public void A_server_slower_than_the_timeout_gives_a_timeout_error(string stall)
    {
        // With "headers" the server sends nothing at all. With "body" it announces 100 bytes,
        // sends 10 and stalls, which shows that the timeout also covers reading the body and not
        // just the wait for the head.
        server.Route("/slow", async (stream, token) =>
        {
            if (stall == "body")
            {
                await LocalHttpServer.WriteHead(stream, 200, "OK", 100, "text/plain", token);
                await stream.WriteAsync(new byte[10], token);
                await stream.FlushAsync(token);
            }
            // Holds the connection open without an answer; the token is what ends the wait.
            await Task.Delay(Timeout.Infinite, token);
        });
        web.Timeout = TimeSpan.FromMilliseconds(300);

        var download = Finished(web.Text(server.Url("/slow")));

        Assert.Equal("Timed out after 0.3 s.", download.Error);
    }

    /// <summary>
    /// The limit is inclusive: 1024 bytes pass and 1025 are refused. When sendLength is false no
    /// length is announced, so the excess can be noticed only by counting what arrives.
    /// </summary>
    [Theory]
    [InlineData(1024, true, true)]
    [InlineData(1025, true, false)]
    [InlineData(1024, false, true)]
    [InlineData(1025, false, false)]
    [InlineData(200_000, false, false)]
    public void The_size_cap_holds_with_or_without_a_content_length(int size, bool sendLength, bool accepted)
    {
        server.Respond("/big", 200, "OK", new byte[size], sendLength);
        web.MaxBytes = 1024;

        var download = Finished(web.Image(server.Url("/big")));

        if (accepted)
        {
            Assert.Null(download.Error);
            Assert.Equal(size, download.Bytes.Length);
        }
        else
        {
            Assert.StartsWith("Refused: the download is larger than the 1024-byte limit", download.Error);
            // What had been received before the refusal is dropped, so a caller cannot mistake a
            // cut-off body for a whole one.
            Assert.Empty(download.Bytes);
        }
    }

    [Fact]
    public void The_default_cap_refuses_a_body_past_8_MiB_sent_without_a_length()
    {
        server.Route("/endless", async (stream, token) =>
        {
            // A null length announces no size, so the head gives no ground for a refusal. The loop
            // ends when the token is cancelled or a write fails because the client has hung up.
            await LocalHttpServer.WriteHead(stream, 200, "OK", null, "application/octet-stream", token);
            var chunk = new byte[64 * 1024];
            while (!token.IsCancellationRequested) await stream.WriteAsync(chunk, token);
        });

        var download = Finished(web.Image(server.Url("/endless")));

        Assert.StartsWith("Refused: the download is larger than the 8388608-byte limit", download.Error);
        // The range runs from 8323072 to 8388608: reading must stop within 64 KiB of the cap, and
        // the count must not go past it.
        Assert.InRange(download.BytesReceived, 8L * 1024 * 1024 - 64 * 1024, 8L * 1024 * 1024);
    }

    [Theory]
    [InlineData("javascript:fetch('{0}')")]
    [InlineData("ftp://127.0.0.1:{1}/feed.xml")]
    [InlineData("data:text/plain,hello")]
    [InlineData("gopher://127.0.0.1:{1}/")]
    [InlineData("127.0.0.1:{1}/feed.xml")]
    [InlineData("//127.0.0.1:{1}/feed.xml")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void Other_schemes_are_refused_at_once_without_a_request(string pattern)
    {
        // {0} becomes a full URL and {1} the port of the running server, so a request made in
        // spite of the refusal would reach it and be counted below.
        var url = string.Format(pattern, server.Url("/feed.xml"), server.Port);

        var download = web.Text(url);

        // Read without waiting: a refusal is complete by the time Text returns.
        Assert.True(download.IsDone);
        Assert.Contains("is not an http, https or file URL", download.Error);
        Assert.Equal("", download.Text);
        Assert.Equal(0, web.Running);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void A_file_url_reads_a_real_file_and_a_missing_one_is_an_error()
    {
        using var temp = new TempFolder();
        var path = temp.File("Int Feat Google.xml");
        File.WriteAllText(path, "<games><game/></games>");

        // The file name has spaces, which AbsoluteUri writes as %20, so the path must be unescaped
        // before the file is opened.
        var found = Finished(web.Text(new Uri(path).AbsoluteUri));
        var missing = Finished(web.Text(new Uri(temp.File("nothing.xml")).AbsoluteUri));

        Assert.Null(found.Error);
        Assert.Equal("<games><game/></games>", found.Text);
        // A file has no HTTP status, so success has to be judged by Error and not by a 200.
        Assert.Null(found.StatusCode);
        Assert.StartsWith("Could not read", missing.Error);
    }

    [Fact]
    public void A_file_larger_than_the_cap_is_refused()
    {
        using var temp = new TempFolder();
        var path = temp.File("big.bin");
        File.WriteAllBytes(path, new byte[2048]);
        // The cap applies to files as well as to HTTP bodies; this one is 2048 bytes, twice the
        // limit.
        web.MaxBytes = 1024;

        var download = Finished(web.Image(new Uri(path).AbsoluteUri));

        Assert.StartsWith("Refused: the download is larger than the 1024-byte limit", download.Error);
    }

    [Fact]
    public void Disposing_finishes_running_downloads_with_an_error()
    {
        server.Route("/never", (_, token) => Task.Delay(Timeout.Infinite, token));
        var download = web.Text(server.Url("/never"));
        // Waits until the request has reached the server, so that Dispose meets a running download
        // and not one still about to start.
        Assert.True(SpinWait.SpinUntil(() => server.Requests == 1, TimeSpan.FromSeconds(20)));

        web.Dispose();

        Finished(download);
        Assert.Equal("The web downloads were shut down before this one finished.", download.Error);
        // After disposal a new download yields a handle that already carries an error, where a
        // throw might have been expected.
        Assert.NotNull(web.Text(server.Url("/never")).Error);
    }

    [Fact]
    public void Settings_set_the_timeout_and_the_cap_and_bad_ones_are_refused()
    {
        var settings = Settings.Parse("web.timeout_seconds = 2.5\nweb.max_bytes = 4096", new Log());

        using var configured = WebDownloads.FromSettings(settings);

        Assert.Equal(TimeSpan.FromSeconds(2.5), configured.Timeout);
        Assert.Equal(4096, configured.MaxBytes);
        // Zero is rejected by the property setters themselves, so code that assigns these values
        // directly is held to the same rule.
        Assert.Throws<ArgumentOutOfRangeException>(() => configured.Timeout = TimeSpan.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => configured.MaxBytes = 0);
    }
}
