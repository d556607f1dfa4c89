/*
 * Starts the program's serve-promo command through Launch and checks it from outside. The good
 * case waits for the server's first output line, fetches files over HTTP and then kills the
 * process; the bad cases expect the process to end by itself with a message on standard error.
 */
using System.Diagnostics;

namespace Furrow.Desktop.Tests;

/// <summary>`furrow serve-promo` as a player runs it: its own process serving the shipped promotion files.</summary>
public sealed class ServePromoCommandTests
{
    private static Process Launch(params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "furrow.exe" : "furrow"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("serve-promo");
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task It_serves_the_shipped_feed_and_pictures_on_the_port_it_is_given()
    {
        var port = PromoServer.FreePort();
        using var server = Launch("--port", port.ToString());
        try
        {
            // The requests wait for this line, which names the address in use. The time limit
            // turns a silent server into a failed test instead of an endless wait.
            var first = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Contains($"on http://127.0.0.1:{port}/", first);
            using var http = new HttpClient();
            var feed = await http.GetStringAsync($"http://127.0.0.1:{port}/Int_Feat_Google.xml");
            var picture = await http.GetByteArrayAsync($"http://127.0.0.1:{port}/pics/harbour_crane.png");
            var list = await http.GetStringAsync($"http://127.0.0.1:{port}/Ads_iOS.xml");

            Assert.Contains("<promoText>Harbour Crane Driver</promoText>", feed);
            // A PNG file begins with the byte 0x89 followed by the letters PNG, so the P is at
            // index 1.
            Assert.Equal((byte)'P', picture[1]);
            Assert.Contains("<bundleId>com.furrow.game</bundleId>", list);
        }
        finally
        {
            // In the finally block, so a failed check leaves no server behind holding the port.
            server.Kill();
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Theory]
    [InlineData("--port", "0")]
    [InlineData("--port", "http")]
    [InlineData("/no/such/folder")]
    public async Task A_bad_port_or_folder_ends_with_one_line_and_a_failure(params string[] args)
    {
        using var server = Launch(args);
        // The read completes when the process closes its error stream, so a server that started
        // despite the bad argument runs into the time limit.
        var error = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.NotEqual(0, server.ExitCode);
        // The last argument tells the cases apart: the folder case must name its path, the two
        // port cases the switch.
        Assert.Contains(args[^1] == "/no/such/folder" ? "no/such/folder" : "--port", error);
    }
}
