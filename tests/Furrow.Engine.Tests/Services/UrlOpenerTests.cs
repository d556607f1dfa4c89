/*
 * Checks how UrlOpener vets a URL, turns store links into web addresses and hands the result to an
 * external command. The constructor writes a small shell script into a temporary folder and the
 * tests pass its path as that command. After Open returns, ArgumentsReceived waits for the
 * script's argv file, and runs.log tells how often it was started. The shared log feeds a memory
 * sink, so a test can also count the lines an outcome leaves. Tests that need the script to run
 * return early on Windows, while those about refusals, failed starts and settings run there too.
 */
using Furrow.Engine.Services;

namespace Furrow.Engine.Tests.Services;

/// <summary>The opener is pointed at a shell script that writes its argument count and arguments to a file.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly Log log = new();
    private readonly MemoryLogSink lines = new();
    private readonly string script;

    /// <summary>
    /// Runs before each test case, since xUnit builds a new instance per case, so argv, runs.log
    /// and the log lines start out empty. In the raw string a lone brace would open an
    /// interpolation, hence the character holes that emit the shell's braces. Carriage returns are
    /// stripped because a source file with CRLF endings would give a first line of "#!/bin/sh\r",
    /// an interpreter the system cannot find.
    /// </summary>
    public UrlOpenerTests()
    {
        log.AddSink(lines);
        script = temp.File("opener.sh");
        // runs.log counts every start; argv appears whole (rename) once the arguments are written
        File.WriteAllText(script, $"""
            #!/bin/sh
            echo run >> '{temp.File("runs.log")}'
            {'{'} echo "$#"; printf '%s\n' "$@"; {'}'} > '{temp.File("argv.tmp")}'
            mv '{temp.File("argv.tmp")}' '{temp.File("argv")}'
            """.Replace("\r", ""));
        // The script is started directly as a program, so it needs the execute bit. Windows has no
        // such mode and the call throws there, hence the guard.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Builds a new opener per call, so a test that reads Accepted afterwards has to keep the
    /// instance it used.
    /// </summary>
    private UrlOpener Opener() => new(log, script);

    /// <summary>The script's arguments once it has run (a bound, not a timing).</summary>
    private string[] ArgumentsReceived()
    {
        var argv = temp.File("argv");
        // The script runs as a separate process and may still be working when Open returns, so its
        // result has to be waited for.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(argv), TimeSpan.FromSeconds(20)), "the opener script never ran");
        var written = File.ReadAllText(argv).TrimEnd('\n').Split('\n');
        // An argument with a line break inside would give count 1 but two lines, and is caught
        // here instead of passing as two arguments.
        Assert.Equal((written.Length - 1).ToString(), written[0]);
        return written[1..];
    }

    [Fact]
    public void Shell_metacharacters_arrive_as_one_intact_argument_and_run_nothing()
    {
        if (OperatingSystem.IsWindows()) return; // the opener script is a POSIX shell script
        var p = temp.Path;
        // ${IFS} expands to whitespace in a shell, so the commands work without a literal space,
        // which the opener would refuse. Each kind of metacharacter creates a file of its own, so
        // a failure names the one that got through.
        var url = $"https://example.com/a;touch${{IFS}}{p}/semi?x=$(touch${{IFS}}{p}/dollar)&y=`touch${{IFS}}{p}/tick`|touch${{IFS}}{p}/pipe&&touch${{IFS}}{p}/and#'\"<>*";

        var result = Opener().Open(url);

        Assert.Equal(new UrlOpenResult(UrlOpenStatus.Opened, url, null), result);
        // Waiting for the script comes before the checks for missing files, which would otherwise
        // pass simply because nothing had run yet.
        Assert.Equal(new[] { url }, ArgumentsReceived());
        Assert.Equal(new[] { "run" }, File.ReadAllLines(temp.File("runs.log")));
        foreach (var name in new[] { "semi", "dollar", "tick", "pipe", "and" })
            Assert.False(File.Exists(Path.Combine(p, name)), $"'{name}' was created: the URL went through a shell");
        Assert.Empty(lines.Lines);
    }

    /// <summary>
    /// The first three rows are rewritten to https pages and keep their id and further parameters.
    /// The last two must come through untouched, even the upper-case scheme and host, which a round
    /// trip through Uri would lower-case.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.furrow.game", "https://play.google.com/store/apps/details?id=com.furrow.game")]
    [InlineData("market://details?id=com.furrow.game&referrer=menu", "https://play.google.com/store/apps/details?id=com.furrow.game&referrer=menu")]
    [InlineData("itms-apps://itunes.apple.com/app/id123456", "https://itunes.apple.com/app/id123456")]
    [InlineData("https://play.google.com/store/apps/dev?id=42", "https://play.google.com/store/apps/dev?id=42")]
    [InlineData("HTTP://Example.com/Privacy", "HTTP://Example.com/Privacy")]
    public void Store_links_open_as_their_web_page(string url, string handedOver)
    {
        if (OperatingSystem.IsWindows()) return;

        var result = Opener().Open(url);

        Assert.Equal(UrlOpenStatus.Opened, result.Status);
        Assert.Equal(handedOver, result.Url);
        Assert.Equal(new[] { handedOver }, ArgumentsReceived());
    }

    public static TheoryData<string?, string> Refused => new()
    {
        { null, "empty" },
        { "", "empty" },
        { "file:///etc/passwd", "scheme 'file'" },
        { "javascript:alert(1)", "scheme 'javascript'" },
        { "JavaScript:alert(1)", "scheme 'javascript'" },
        { "data:text/html,<b>hi</b>", "scheme 'data'" },
        { "ftp://example.com/file", "scheme 'ftp'" },
        { "mailto:someone@example.com", "scheme 'mailto'" },
        { "relative/page.html", "not an absolute URL" },
        { "/etc/passwd", "not an absolute URL" },
        { "-n", "not an absolute URL" },
        { "//example.com/page", "not an absolute URL" },
        { "https:example.com", "needs a host" },
        { "https:///path", "needs a host" },
        { "https://exa mple.com", "whitespace or a control character" },
        { " https://example.com", "whitespace or a control character" },
        { "https://example.com/\n--help", "whitespace or a control character" },
        { "https://example.com/\tx", "whitespace or a control character" },
        { "https://example.com/\0", "whitespace or a control character" },
        { "https://example.com/\u00A0", "whitespace or a control character" },
        { "market://search?q=tractor", "market://details?id=" },
        { "market://details?id=", "market://details?id=" },
        { "market://details?x=1&id=a", "market://details?id=" },
        { "itms-apps:app/id1", "needs a host" },
    };

    /// <summary>
    /// Needs no Windows guard, because a refused URL is turned down before the command matters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_else_is_refused_with_a_reason_and_one_log_line(string? url, string reason)
    {
        var result = Opener().Open(url);

        Assert.Equal(UrlOpenStatus.Refused, result.Status);
        Assert.False(result.Accepted);
        Assert.Contains(reason, result.Reason);
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(result.Reason!, line.Text);
        // The row with "\n--help" is the critical one: its URL must not break the warning into two
        // log lines.
        Assert.DoesNotContain('\n', line.Text);
    }

    [Fact]
    public void Refused_urls_never_start_the_opener()
    {
        if (OperatingSystem.IsWindows()) return;
        var opener = Opener();
        // The same opener takes all the rows, so a URL that slipped through would also show up in
        // Accepted at the end.
        foreach (var row in Refused) opener.Open((string?)row[0]);

        // one allowed URL last: once it has run, any earlier start would have been counted
        opener.Open("https://example.com/last");

        Assert.Equal(new[] { "https://example.com/last" }, ArgumentsReceived());
        Assert.Equal(new[] { "run" }, File.ReadAllLines(temp.File("runs.log")));
        Assert.Equal(new[] { "https://example.com/last" }, opener.Accepted);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_a_failure_and_one_log_line()
    {
        // The path lies in the temporary folder but no file is created there, so the URL passes
        // the checks and the start itself fails. That gives Failed, not Refused, and the reason
        // names the command.
        var opener = new UrlOpener(log, temp.File("no-such-opener"));

        var result = opener.Open("https://example.com/");

        Assert.Equal(UrlOpenStatus.Failed, result.Status);
        Assert.Contains("no-such-opener", result.Reason);
        Assert.Contains("no-such-opener", Assert.Single(lines.Texts));
    }

    [Fact]
    public void Without_a_command_urls_are_checked_and_remembered_only()
    {
        var opener = new UrlOpener(log, command: null);

        var result = opener.Open("market://details?id=com.furrow.game");
        opener.Open("javascript:alert(1)");

        Assert.Equal(UrlOpenStatus.NotLaunched, result.Status);
        Assert.True(result.Accepted);
        // Accepted holds the rewritten web address, not the market link passed in, and the
        // javascript URL leaves no entry.
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.furrow.game" }, opener.Accepted);
        Assert.False(File.Exists(temp.File("runs.log")));
    }

    [Fact]
    public void The_command_comes_from_the_settings_or_the_platform()
    {
        var log = new Log();

        Assert.Equal("/opt/browser", UrlOpener.FromSettings(Settings.Parse("url.opener = /opt/browser", log), log).Command);
        // Empty settings fall back to the command of the running platform, so the expected value
        // is chosen the same way here.
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UrlOpener.FromSettings(new Settings(log), log).Command);
    }
}
