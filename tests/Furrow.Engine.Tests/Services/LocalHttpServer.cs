using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Furrow.Engine.Tests.Services;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 written on a raw socket, so tests control every byte: the status, whether
/// a Content-Length is sent, and when (or whether) the body comes. One response per connection.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> routes = new();
    private readonly Task loop;
    private int requests;

    public LocalHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Accept);
    }

    public int Port { get; }

    /// <summary>Requests received so far, on any path.</summary>
    public int Requests => Volatile.Read(ref requests);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Route(string path, Func<NetworkStream, CancellationToken, Task> respond) => routes[path] = respond;

    /// <summary>A whole response: status line, headers (Content-Length unless told not to), body.</summary>
    public void Respond(string path, int status, string reason, byte[] body, bool sendLength = true, string contentType = "text/plain; charset=utf-8") =>
        Route(path, async (stream, token) =>
        {
            await WriteHead(stream, status, reason, sendLength ? body.Length : null, contentType, token);
            await stream.WriteAsync(body, token);
        });

    public static async Task WriteHead(NetworkStream stream, int status, string reason, long? length, string contentType, CancellationToken token)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nConnection: close\r\n");
        if (length != null) head.Append($"Content-Length: {length}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token);
        await stream.FlushAsync(token);
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            // a listener stopped between the check above and the accept says "not listening"
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                Interlocked.Increment(ref requests);
                if (path != null && routes.TryGetValue(path, out var respond)) await respond(stream, stop.Token);
                else await WriteHead(stream, 404, "Not Found", 0, "text/plain", stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client went away (refused a body, timed out): nothing to answer
            }
        }
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n"))
        {
            if (await stream.ReadAsync(buffer) == 0) return null;
            head.Append((char)buffer[0]);
        }
        var parts = head.ToString().Split(' ', 3);
        return parts.Length >= 2 ? parts[1] : null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
