using System.ComponentModel;
using System.Diagnostics;

namespace Furrow.Engine.Services;

/// <summary>What became of a request to open a URL.</summary>
public enum UrlOpenStatus
{
    /// <summary>Handed to the opener command.</summary>
    Opened,

    /// <summary>Accepted, but this opener has no command (a test runtime): only remembered in <see cref="UrlOpener.Accepted"/>.</summary>
    NotLaunched,

    /// <summary>Not an allowed URL; nothing was started.</summary>
    Refused,

    /// <summary>Allowed, but the opener command could not be started.</summary>
    Failed,
}

/// <summary>The outcome of <see cref="UrlOpener.Open"/>.</summary>
/// <param name="Status">What happened.</param>
/// <param name="Url">The URL handed (or meant) to the system, after a store link was turned into its web page; the request itself when refused.</param>
/// <param name="Reason">Why it was refused or failed; null otherwise.</param>
public readonly record struct UrlOpenResult(UrlOpenStatus Status, string Url, string? Reason)
{
    /// <summary>Opened, or accepted by an opener without a command.</summary>
    public bool Accepted => Status is UrlOpenStatus.Opened or UrlOpenStatus.NotLaunched;
}

/// <summary>
/// Opens a URL in the system's browser. Only absolute <c>http</c> and <c>https</c> URLs and store links
/// (<c>market://details?id=…</c>, <c>itms-apps://…</c>) are accepted; anything else, or any URL holding
/// whitespace or a control character, is refused with a reason and one log line. A desktop has no store app, so
/// store links open their web page: <c>market://details?id=X</c> becomes
/// <c>https://play.google.com/store/apps/details?id=X</c> and <c>itms-apps://host/path</c> becomes
/// <c>https://host/path</c>. The URL reaches the opener command as its one argument, never through a shell.
/// Nothing here throws or waits for the browser.
/// </summary>
public sealed class UrlOpener
{
    /// <summary>The longest URL handed to the system; browsers and opener commands choke on longer ones.</summary>
    public const int MaxLength = 8192;
    /// <summary>How long an opener may take to report that it found no browser.</summary>
    public const int OpenerGraceMilliseconds = 400;

    /// <summary>The settings key naming the opener command (one program, no arguments).</summary>
    public const string CommandKey = "url.opener";

    private readonly Log log;
    private readonly List<string> accepted = new();

    /// <summary>
    /// An opener that starts <paramref name="command"/> with the URL as its one argument; with a null command it
    /// checks and remembers URLs but starts nothing (the default of a bare runtime).
    /// </summary>
    public UrlOpener(Log log, string? command)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        Command = string.IsNullOrWhiteSpace(command) ? null : command.Trim();
    }

    /// <summary>An opener using the command of <paramref name="settings"/> (key <see cref="CommandKey"/>), else the platform's <see cref="DefaultCommand"/>.</summary>
    public static UrlOpener FromSettings(Settings settings, Log log) => new(log, settings.GetString(CommandKey, DefaultCommand));

    /// <summary>The platform's opener: <c>explorer</c> on Windows, <c>open</c> on macOS, <c>xdg-open</c> elsewhere.</summary>
    public static string DefaultCommand =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The program started for each accepted URL, or null when URLs are only remembered.</summary>
    public string? Command { get; }

    /// <summary>Every accepted URL (after store links became web pages), oldest first.</summary>
    public IReadOnlyList<string> Accepted => accepted;

    /// <summary>Checks the URL and hands it to the system; see the class for the rules.</summary>
    public UrlOpenResult Open(string? url)
    {
        var (target, reason) = Check(url);
        if (target == null)
        {
            log.Warning($"Refused to open the URL '{Printable(BoundedFile.Clip(url ?? "", 120))}': {reason}.");
            return new UrlOpenResult(UrlOpenStatus.Refused, url ?? "", reason);
        }
        accepted.Add(target);
        if (Command == null) return new UrlOpenResult(UrlOpenStatus.NotLaunched, target, null);
        return Launch(target);
    }

    private UrlOpenResult Launch(string target)
    {
        var start = new ProcessStartInfo(Command!) { UseShellExecute = false };
        start.ArgumentList.Add(target);
        try
        {
            // the browser may stay open; the process handle is not needed
            using var process = Process.Start(start);
            if (process == null) return Failure(target, $"'{Command}' did not start");
            // an opener that finds no browser says so at once; one that hands over to a browser returns 0 or keeps running
            if (process.WaitForExit(OpenerGraceMilliseconds) && process.ExitCode != 0)
                return Failure(target, $"'{Command}' found no program to open it (exit code {process.ExitCode})");
            return new UrlOpenResult(UrlOpenStatus.Opened, target, null);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return Failure(target, $"'{Command}' could not be started ({ex.Message})");
        }
    }

    private UrlOpenResult Failure(string target, string reason)
    {
        log.Warning($"Could not open the URL '{BoundedFile.Clip(target, 120)}': {reason}.");
        return new UrlOpenResult(UrlOpenStatus.Failed, target, reason);
    }

    /// <summary>The URL to hand over, or null and why not.</summary>
    internal static (string? Target, string? Reason) Check(string? url)
    {
        if (string.IsNullOrEmpty(url)) return (null, "it is empty");
        if (url.Length > MaxLength) return (null, $"it is {url.Length} characters long, more than the {MaxLength} a link may have");
        if (url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return (null, "it holds whitespace or a control character");
        var scheme = UrlScheme.Of(url);
        if (scheme == null) return (null, "it is not an absolute URL");
        if (scheme is not ("http" or "https" or "market" or "itms-apps"))
            return (null, $"the scheme '{scheme}' is not allowed (only http, https, market and itms-apps)");
        var hasHost = Uri.TryCreate(url, UriKind.Absolute, out var uri) && url.AsSpan(scheme.Length).StartsWith("://") && uri.Host.Length > 0;
        switch (scheme)
        {
            case "market":
                var query = hasHost ? uri!.Query : "";
                return uri?.Host == "details" && query.StartsWith("?id=") && query.Length > 4 && query[4] != '&'
                    ? ("https://play.google.com/store/apps/details" + query, null)
                    : (null, "a market link must be market://details?id=<package>");
            case "itms-apps":
                return hasHost ? ("https" + url[scheme.Length..], null) : (null, "an itms-apps link needs a host");
            default:
                return hasHost ? (url, null) : (null, $"an {scheme} URL needs a host");
        }
    }

    /// <summary>The URL with control characters shown as escapes, so one log line stays one line.</summary>
    private static string Printable(string? url) =>
        string.Concat((url ?? "").Select(c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));
}
