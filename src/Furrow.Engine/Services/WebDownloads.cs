using System.Collections.Concurrent;
using System.Globalization;
using System.Net;

namespace Furrow.Engine.Services;

/// <summary>
/// Starts downloads in the background and hands out <see cref="WebDownload"/> handles. Only <c>http</c>,
/// <c>https</c> and <c>file</c> URLs are fetched; anything else is done at once with an error and no request.
/// Each download ends with an error once it takes longer than <see cref="Timeout"/> (wall-clock seconds, the
/// network does not run on game time) or its body grows past <see cref="MaxBytes"/>, whether or not the server
/// sent a length. Dispose cancels what is still running.
/// </summary>
public sealed class WebDownloads : IDisposable
{
    /// <summary>The largest body accepted by default: 8 MiB.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    /// <summary>The settings key of <see cref="Timeout"/>, in seconds.</summary>
    public const string TimeoutKey = "web.timeout_seconds";

    /// <summary>The settings key of <see cref="MaxBytes"/>.</summary>
    public const string MaxBytesKey = "web.max_bytes";

    /// <summary>The time a download may take by default: 10 s.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The longest timeout a setting may ask for: 10 minutes.</summary>
    public const float MaxTimeoutSeconds = 600;

    /// <summary>The largest size cap a setting may ask for: 256 MiB.</summary>
    public const int MaxBytesLimit = 256 * 1024 * 1024;

    /// <summary>How many redirects one download follows.</summary>
    public const int MaxRedirects = 5;

    private readonly Lazy<HttpClient> client = new(MakeClient);
    private readonly CancellationTokenSource shutdown = new();
    private readonly ConcurrentDictionary<WebDownload, byte> running = new();
    private TimeSpan timeout = DefaultTimeout;
    private long maxBytes = DefaultMaxBytes;
    private bool disposed;

    /// <summary>Downloads with the default timeout and size cap.</summary>
    public WebDownloads() { }

    /// <summary>Downloads with the timeout and size cap of <paramref name="settings"/> (keys <see cref="TimeoutKey"/>, <see cref="MaxBytesKey"/>).</summary>
    public static WebDownloads FromSettings(Settings settings)
    {
        var web = new WebDownloads();
        web.Timeout = TimeSpan.FromSeconds(settings.GetFloat(TimeoutKey, (float)DefaultTimeout.TotalSeconds, 0.1f, MaxTimeoutSeconds));
        web.MaxBytes = settings.GetInt(MaxBytesKey, (int)DefaultMaxBytes, 1, MaxBytesLimit);
        return web;
    }

    /// <summary>How long one download may take, connecting and reading included; applies to downloads started afterwards.</summary>
    public TimeSpan Timeout
    {
        get => timeout;
        set => timeout = value > TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A download timeout must be a positive time.");
    }

    /// <summary>The largest body in bytes; a larger one fails the download. Applies to downloads started afterwards.</summary>
    public long MaxBytes
    {
        get => maxBytes;
        set => maxBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The size cap must be at least one byte.");
    }

    /// <summary>How many downloads are still running.</summary>
    public int Running => running.Count;

    /// <summary>Starts downloading text.</summary>
    public WebDownload Text(string url) => Start(url, WebDownloadKind.Text);

    /// <summary>Starts downloading a picture's bytes.</summary>
    public WebDownload Image(string url) => Start(url, WebDownloadKind.Image);

    /// <summary>Blocks until every running download is done, at most <paramref name="limit"/>; true if all finished. For hosts and tests only.</summary>
    public bool WaitForAll(TimeSpan limit) => Task.WaitAll(running.Keys.Select(d => d.Completion).ToArray(), limit);

    private WebDownload Start(string url, WebDownloadKind kind)
    {
        var download = new WebDownload(url ?? "", kind);
        var scheme = UrlScheme.Of(url);
        if (scheme is not ("http" or "https" or "file") || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            download.Fail($"'{Clip(url ?? "")}' is not an http, https or file URL; nothing was downloaded.");
            return download;
        }
        if (disposed)
        {
            download.Fail("The web downloads were shut down; nothing was downloaded.");
            return download;
        }
        running[download] = 0;
        var (limit, cap) = (timeout, maxBytes);
        // the limit holds whatever the work is stuck in, even an open() of a pipe that no token can interrupt
        _ = Task.Delay(limit, shutdown.Token).ContinueWith(t =>
        {
            if (t.IsCanceled) return;
            download.Fail(TimedOut(limit));
            running.TryRemove(download, out _);
        }, TaskScheduler.Default);
        _ = Task.Run(async () =>
        {
            try
            {
                if (scheme == "file") await ReadFile(download, uri, cap, limit);
                else await Fetch(download, uri, limit, cap);
            }
            catch (Exception ex)
            {
                // the handle must finish whatever went wrong
                download.Fail($"Downloading '{Clip(url!)}' failed: {ex.Message}");
            }
            finally
            {
                running.TryRemove(download, out _);
            }
        });
        return download;
    }

    private async Task Fetch(WebDownload download, Uri uri, TimeSpan limit, long cap)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
        cancel.CancelAfter(limit);
        try
        {
            using var response = await SendFollowingRedirects(download, uri, cancel.Token);
            if (response == null) return;
            var length = response.Content.Headers.ContentLength;
            download.Started((int)response.StatusCode, length);
            if (!response.IsSuccessStatusCode)
            {
                download.Fail($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            if (length > cap)
            {
                download.Fail(TooLarge($"the server announced {length} bytes", cap));
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token);
            var bytes = await ReadCapped(body, download, cap, cancel.Token);
            if (bytes != null) download.Succeed(bytes, response.Content.Headers.ContentType?.CharSet);
        }
        catch (OperationCanceledException) when (shutdown.IsCancellationRequested)
        {
            download.Fail("The web downloads were shut down before this one finished.");
        }
        catch (OperationCanceledException)
        {
            download.Fail(TimedOut(limit));
        }
        catch (HttpRequestException ex)
        {
            download.Fail($"Could not download '{uri}': {ex.Message}");
        }
    }

    private static string TimedOut(TimeSpan limit) => $"Timed out after {limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s.";

    private static async Task ReadFile(WebDownload download, Uri uri, long cap, TimeSpan limit)
    {
        if (uri.IsUnc)
        {
            download.Fail($"'{uri}' names a network share; file URLs must name a local file.");
            return;
        }
        try
        {
            await using var file = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 16384, useAsync: true);
            download.Started(null, file.Length);
            if (file.Length > cap)
            {
                download.Fail(TooLarge($"the file holds {file.Length} bytes", cap));
                return;
            }
            using var cancel = new CancellationTokenSource(limit);
            var bytes = await ReadCapped(file, download, cap, cancel.Token);
            if (bytes != null) download.Succeed(bytes, null);
        }
        catch (OperationCanceledException)
        {
            download.Fail(TimedOut(limit));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            download.Fail($"Could not read '{uri.LocalPath}': {ex.Message}");
        }
    }

    /// <summary>
    /// The response after at most <see cref="MaxRedirects"/> redirects, each only to http or https; null (and the
    /// download failed) when a redirect goes anywhere else or there are too many.
    /// </summary>
    private async Task<HttpResponseMessage?> SendFollowingRedirects(WebDownload download, Uri uri, CancellationToken token)
    {
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            var response = await client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
            var status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return response;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme is not ("http" or "https"))
            {
                download.Fail($"Refused a redirect from '{uri}' to '{Clip(next.OriginalString)}': only http and https are followed.");
                return null;
            }
            if (hop >= MaxRedirects)
            {
                download.Fail($"Gave up after {MaxRedirects} redirects (the last to '{Clip(next.OriginalString)}').");
                return null;
            }
            uri = next;
        }
    }

    private static string Clip(string text) => BoundedFile.Clip(text, 200);

    /// <summary>The whole stream, or null (and the download failed) once it passes <paramref name="cap"/>.</summary>
    private static async Task<byte[]?> ReadCapped(Stream stream, WebDownload download, long cap, CancellationToken token)
    {
        var buffer = new byte[16384];
        using var body = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(buffer, token)) > 0)
        {
            if (body.Length + read > cap)
            {
                download.Fail(TooLarge("the body grew past it", cap));
                return null;
            }
            body.Write(buffer, 0, read);
            download.Received(body.Length);
        }
        return body.ToArray();
    }

    private static string TooLarge(string what, long cap) =>
        $"Refused: the download is larger than the {cap}-byte limit ({what}).";

    private static HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            // redirects are followed by hand, so each target's scheme is checked
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
        };
        // each download has its own timeout
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Cancels every running download (they finish with an error) and releases the connections.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        shutdown.Cancel();
        WaitForAll(TimeSpan.FromSeconds(2));
        if (client.IsValueCreated) client.Value.Dispose();
    }
}
