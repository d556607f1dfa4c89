/*
 * Runs a PromoServer over a temporary folder and talks to it through raw TCP requests. The
 * constructor lays out a feed, a picture, a hidden file and a secret file beside the folder, then
 * starts the server; the tests check which of these can be fetched, with what status and type, and
 * that DELETE is refused.
 */
using System.Net.Sockets;
using System.Text;

namespace Furrow.Desktop.Tests;

/// <summary>furrow serve-promo's server: the folder's files over HTTP on 127.0.0.1, and nothing outside it.</summary>
public sealed class PromoServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("furrow-promo-").FullName;
    private readonly string outside;
    private readonly PromoServer server;
    private readonly StringWriter output = new();

    public PromoServerTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "pics"));
        File.WriteAllText(Path.Combine(folder, "Int_Feat_Google.xml"), "<games/>");
        File.WriteAllBytes(Path.Combine(folder, "pics", "a.png"), [137, 80, 78, 71]);
        File.WriteAllText(Path.Combine(folder, ".hidden"), "no");
        // The secret is a sibling whose name starts with the folder's own full path, so a bare
        // string-prefix check on paths would wrongly count it as inside.
        outside = folder + "-secret.txt";
        File.WriteAllText(outside, "SECRET");
        // Port 0 lets the system pick a free port, which Get reads back from server.Port. The
        // synchronized writer keeps log writes from different threads apart.
        server = new PromoServer(folder, 0, TextWriter.Synchronized(output));
        server.Start();
    }

    public void Dispose()
    {
        // The server stops first, so it is not serving the folder while that is deleted.
        server.Dispose();
        Directory.Delete(folder, recursive: true);
        File.Delete(outside);
    }

    /// <summary>One raw request, so the path reaches the server exactly as written.</summary>
    private async Task<(int Status, string Head, string Body)> Get(string path, string method = "GET")
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        // The request's `Connection: close` lets the read reach an end; if the server keeps the
        // stream open, the timeout fails the test after 20 s.
        var text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = text[..split];
        // A first line of `HTTP/1.1 404 Not Found` splits at spaces to 404 at index 1. The body
        // starts four characters on, past the two line breaks.
        return (int.Parse(head.Split(' ')[1]), head, text[(split + 4)..]);
    }

    [Fact]
    public async Task It_serves_the_folders_files_with_their_types()
    {
        var feed = await Get("/Int_Feat_Google.xml");
        var picture = await Get("/pics/a.png");

        Assert.Equal((200, "<games/>"), (feed.Status, feed.Body));
        Assert.Contains("Content-Type: application/xml", feed.Head);
        Assert.Equal(200, picture.Status);
        Assert.Contains("Content-Type: image/png", picture.Head);
        Assert.StartsWith("http://127.0.0.1:", server.Url);
        Assert.Contains("GET /Int_Feat_Google.xml 200", output.ToString());
    }

    [Theory]
    [InlineData("/../" + "PLACEHOLDER")]
    [InlineData("/%2e%2e/PLACEHOLDER")]
    [InlineData("/pics/..%2f..%2fPLACEHOLDER")]
    [InlineData("/.hidden")]
    [InlineData("/missing.xml")]
    [InlineData("/pics")]
    public async Task Nothing_outside_the_folder_hidden_or_missing_is_served(string path)
    {
        // The secret's name is random per run, so it is filled in here: `/%2e%2e/PLACEHOLDER`
        // decodes to `/../` plus that name, one level above the folder.
        var response = await Get(path.Replace("PLACEHOLDER", Path.GetFileName(outside)));

        Assert.Equal(404, response.Status);
        Assert.DoesNotContain("SECRET", response.Body);
    }

    [Fact]
    public async Task Only_reading_is_allowed()
    {
        Assert.Equal(405, (await Get("/Int_Feat_Google.xml", "DELETE")).Status);
        Assert.True(File.Exists(Path.Combine(folder, "Int_Feat_Google.xml")));
    }
}
