/*
 * Answers GET and HEAD requests on the loopback address with files from one folder. The
 * constructor fixes the folder and port, Start opens the listener and runs Accept in the
 * background, and Accept hands each request to a Serve task of its own. Serve asks FileFor to turn
 * the raw URL into a path inside the folder, and a null from it becomes a 404. Dispose stops the
 * listener, which is what ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Furrow.Desktop;

/// <summary>
/// Serves a folder's files over HTTP on 127.0.0.1 only, for the promotion feed, its pictures and the ad switch:
/// GET and HEAD, nothing outside the folder (no "..", no hidden files), one console line per request.
/// </summary>
internal sealed class PromoServer : IDisposable
{
    /// <summary>The port the game's default settings look at.</summary>
    public const int DefaultPort = 8765;

    private readonly HttpListener listener = new();
    private readonly string root;
    private readonly TextWriter? output;
    private Task? loop;

    public PromoServer(string folder, int port, TextWriter? output = null)
    {
        root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"There is no folder '{root}' to serve.");
        // Port 0 asks for a free one, resolved here so that Port and Url hold the real number
        // before Start.
        Port = port == 0 ? FreePort() : port;
        this.output = output;
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    public string Root => root;

    /// <summary>Starts listening; throws <see cref="HttpListenerException"/> when the port is taken.</summary>
    public void Start()
    {
        listener.Start();
        loop = Task.Run(Accept);
    }

    private async Task Accept()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Stopping or closing the listener makes this pending wait throw, so the catch
                // below is the loop's normal way out.
                context = await listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return; // stopped
            }
            // Not awaited, so a slow download does not hold up the next request.
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var status = 200;
        try
        {
            if (request.HttpMethod is not ("GET" or "HEAD"))
            {
                status = 405;
            }
            else if (FileFor(request.RawUrl) is not { } file)
            {
                status = 404;
            }
            else
            {
                // Type and length are set before the body because the first write sends the
                // headers; HEAD gets both without a body.
                response.ContentType = TypeOf(file);
                response.ContentLength64 = new FileInfo(file).Length;
                if (request.HttpMethod == "GET")
                {
                    await using var stream = File.OpenRead(file);
                    await stream.CopyToAsync(response.OutputStream);
                }
            }
            response.StatusCode = status;
        }
        catch (Exception ex) when (ex is IOException or HttpListenerException or UnauthorizedAccessException)
        {
            status = 500;
        }
        finally
        {
            // A client that has hung up can make Close throw; swallowing that lets the log line
            // below still be written.
            try { response.Close(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException) { }
        }
        output?.WriteLine($"{request.HttpMethod} {request.RawUrl} {status}");
    }

    /// <summary>The file a request path names inside the folder, or null.</summary>
    internal string? FileFor(string? rawPath)
    {
        if (string.IsNullOrEmpty(rawPath)) return null;
        // The query is cut off before decoding, so an encoded %3F stays part of the file name.
        // "/ads//feed.xml?v=2" ends up as ads/feed.xml under the root.
        var path = rawPath.Split('?', '#')[0];
        string decoded;
        try { decoded = Uri.UnescapeDataString(path); }
        catch (UriFormatException) { return null; }
        var parts = decoded.Split('/', '\\');
        // Checked after decoding and on both slash kinds, so "%2e%2e" and "..\" are refused just
        // like "../".
        if (parts.Any(p => p == ".." || p.StartsWith('.') || p.Contains('\0'))) return null;
        var full = Path.GetFullPath(Path.Combine(root, string.Join(Path.DirectorySeparatorChar, parts.Where(p => p.Length > 0))));
        // The added separator keeps a sibling such as "feed-old" from passing for "feed"; "/"
        // resolves to the root itself and gives null here.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    private static string TypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".xml" => "application/xml; charset=utf-8",
        ".png" => "image/png",
        ".txt" or ".md" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    /// <summary>A port nothing listens on now.</summary>
    internal static int FreePort()
    {
        // Binding to port 0 lets the system choose; the number is read while the probe is still
        // bound.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        if (listener.IsListening) listener.Stop();
        listener.Close();
        // Waits at most five seconds for the accept loop, not for requests still being served;
        // loop is null if Start was never called.
        loop?.Wait(TimeSpan.FromSeconds(5));
    }
}
