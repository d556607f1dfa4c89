using Furrow.Engine;

namespace Furrow.Desktop.Tests;

/// <summary>The ads in the real window, with the promotion files served by the game's own server on 127.0.0.1.</summary>
[Collection(GameWindow.Collection)]
public sealed class AdsWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("furrow-window-").FullName;
    private readonly string shots = Path.Combine(GameWindow.RepositoryRoot, "tests", "Furrow.Desktop.Tests", "bin", "shots");

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static Color Pixel(string shot, int x, int y) =>
        (Png.Decode(File.ReadAllBytes(shot), out var error) ?? throw new InvalidOperationException(error)).GetPixel(x, y);

    [WindowFact]
    public void The_menu_shows_banner_and_splash_and_More_games_shows_the_served_picture_until_closed()
    {
        var requests = new StringWriter();
        using var server = new PromoServer(Path.Combine(GameWindow.RepositoryRoot, "content", "promo"), 0, TextWriter.Synchronized(requests));
        server.Start();
        File.WriteAllText(Path.Combine(data, "settings.txt"), $"promo.server = {server.Url}\npromo.switch_server = {server.Url}\n");
        using var game = new GameWindow(data, "--scene", "MainMenu");
        game.WaitForScene("MainMenu");
        Thread.Sleep(2500); // the banner, the splash and the first game's picture arrive

        var splash = game.Screenshot(Path.Combine(shots, "ads-splash.png"));
        game.Click(1181, 52);                      // Close on the splash
        var menu = game.Screenshot(Path.Combine(shots, "ads-menu.png"));
        game.Click(358, 554);                      // More games
        Thread.Sleep(300);
        var promo = game.Screenshot(Path.Combine(shots, "ads-more-games.png"));
        game.Click(760, 630);                      // Close on the interstitial
        var back = game.Screenshot(Path.Combine(shots, "ads-closed.png"));

        Assert.True(Pixel(splash, 640, 600).R < 0.15f, "no full-screen splash over the menu");
        var banner = Pixel(menu, 560, 10);
        Assert.True(banner.R > 0.9f && banner.B < 0.7f, $"no banner at the top: {banner}");
        var sky = Pixel(promo, 640, 110); // the top of harbour_crane.png, light blue
        Assert.True(sky.B > 0.85f && sky.R < 0.65f, $"the promotion picture is not on screen: {sky}");
        // the Rate button's cream face: shaded under the interstitial, bright again at once after close
        Assert.True(Pixel(promo, 240, 478).R < 0.5f, "the interstitial does not cover the menu");
        Assert.True(Pixel(back, 240, 478).R > 0.9f, "closing did not bring the menu back at once");
        var served = requests.ToString().ReplaceLineEndings("\n").Split('\n');
        foreach (var line in new[] { "GET /Ads_iOS.xml 200", "GET /Int_Feat_Google.xml 200", "GET /pics/harbour_crane.png 200" })
            Assert.Contains(line, served);
        Assert.DoesNotContain(game.Output, l => l.Contains("ERROR:", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }
}
