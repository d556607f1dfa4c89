/*
 * Plays the game's real scenes with simulated ad networks and promotion files from a local web
 * server, and checks when ads may cover the menu, take input or stay away. The constructor
 * publishes the promo folder, then starts a game whose settings point at that server. Tests open
 * the menu and pump frames until a download or ad has arrived. Clicks go through the same screen
 * the player sees, so a covering ad blocks them, and most flows close the splash first. One test
 * swaps the shared game for one with no server to reach.
 */
using Furrow.Engine.Ads;
using Furrow.Engine.Tests.Services;
using Furrow.Game.Ads;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Ads;

/// <summary>The ads in the real menus and gameplay scene, with the shipped promotion files on a real local server.</summary>
public sealed class MenuAdsTests : IDisposable
{
    private const string Splash = SimulatedAds.RootName + "/StartApp splash";
    private readonly LocalHttpServer server = new();
    /// <summary>
    /// Replaced by the test that runs without a server, so it cannot be readonly.
    /// </summary>
    private GameHost game;

    public MenuAdsTests()
    {
        var promo = Path.Combine(GameHost.ContentRoot, "promo");
        foreach (var file in Directory.EnumerateFiles(promo, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            var type = file.EndsWith(".png") ? "image/png" : "application/xml";
            // Every file is published under its path relative to the promo folder. Backslashes are
            // turned into slashes because Windows paths would otherwise not match the addresses
            // requested.
            server.Respond("/" + Path.GetRelativePath(promo, file).Replace('\\', '/'), 200, "OK", bytes, contentType: type);
        }
        // The game starts only after all files are registered, so its first downloads cannot come
        // too early.
        game = Start(server.Url("/"));
    }

    private static GameHost Start(string promoServer)
    {
        var folder = Directory.CreateTempSubdirectory("furrow-ads-").FullName;
        // The settings must be on disk before the host is created on this folder. Both the
        // promotion feed and the ads switch are pointed at the same server.
        File.WriteAllText(Path.Combine(folder, "settings.txt"), $"promo.server = {promoServer}\npromo.switch_server = {promoServer}\n");
        return new GameHost(folder, ownsFolder: true);
    }

    public void Dispose()
    {
        // The game and its web client go first and the server last, so the address stays open
        // until nothing is left to call it.
        game.Dispose();
        game.Runtime.Web.Dispose();
        server.Dispose();
    }

    private SimulatedAds Ads => game.Runtime.Ads;
    private OrvaneSdk Mediator => OrvaneSdk.Instance!;
    /// <summary>
    /// Waits for a condition and not a fixed time, because real downloads finish when they finish.
    /// </summary>
    private void Pump(string what, Func<bool> condition) => AdRig.Pump(game.Host, what, condition);
    private bool Showing(string name) => Ads.Showing.Any(p => p.Object.Name == name);

    /// <summary>
    /// A splash covers the menu and makes clicks below it throw, so tests that use menu buttons
    /// call this first.
    /// </summary>
    private void OpenMenuAndCloseTheSplash()
    {
        game.Open(SceneNames.MainMenu);
        Pump("the splash ad", () => Showing("StartApp splash"));
        game.Click(Splash + "/Close");
        Assert.False(Showing("StartApp splash"));
    }

    [Fact]
    public void Esc_closes_a_splash_over_the_menu_before_it_asks_to_quit()
    {
        game.Open(SceneNames.MainMenu);
        Pump("the splash ad", () => Showing("StartApp splash"));
        // Fetched from the list of all objects and held, so that its state can be read while it is
        // inactive as well as after it opens.
        var quit = game.Runtime.AllObjects().First(o => o.Path == "QuitConfirm");
        game.Host.Input.Tap(Engine.Key.Escape);
        game.Host.Frames(2);
        Assert.False(Showing("StartApp splash"));
        Assert.False(quit.ActiveSelf); // the one press went to the ad
        game.Host.Input.Tap(Engine.Key.Escape);
        game.Host.Frames(2);
        Assert.True(quit.ActiveSelf);
    }

    [Fact]
    public void The_menu_shows_the_banner_and_asks_for_the_splash_once_per_visit()
    {
        game.Open(SceneNames.MainMenu);
        Pump("banner and splash", () => Showing("AdMob banner") && Showing("StartApp splash"));
        Assert.Throws<InvalidOperationException>(() => game.Click("Canvas/Buttons/Play")); // the splash covers the menu
        // Five more seconds in the same visit must not raise the count, which shows the request is
        // tied to opening the menu and not to time.
        game.Host.RunFor(5);
        Assert.Equal(1, Ads.StartApp.SplashRequests);

        game.Click(Splash + "/Close");
        game.Click("Canvas/Buttons/Play");
        game.Host.Frame();
        Assert.Equal(SceneNames.LevelSelection, game.Scene);
        Assert.True(Showing("AdMob banner")); // up through level selection
        // Kept to prove, after the menu scene has been loaded a second time, that the same
        // mediator is still in charge.
        var mediator = Mediator;

        game.Click("Canvas/Back");
        game.Host.RunFor(5);

        Assert.Equal(SceneNames.MainMenu, game.Scene);
        Assert.Equal(2, Ads.StartApp.SplashRequests);
        Assert.Single(Ads.Showing, p => p.Object.Name == "StartApp splash");
        Assert.Same(mediator, Mediator);
        Assert.Single(game.Runtime.FindObjectsOfType<OrvaneSdk>()); // the menu's second copy removed itself
        Assert.Single(game.Runtime.FindObjectsOfType<OrvaneServerAds>());
    }

    [Fact]
    public void More_games_shows_a_game_from_the_server_and_close_returns_at_once()
    {
        OpenMenuAndCloseTheSplash();
        // Pressing More before a game is ready would open the developer page instead of the
        // promotion.
        Pump("the first game is ready", () => Mediator.CrossPromotion is { IsReady: true });

        game.Click("Canvas/Buttons/More");
        var promo = Mediator.CrossPromotion!;
        Assert.True(promo.IsShown);
        Assert.Equal("Harbour Crane Driver", promo.txtTitle!.Value);
        Assert.Equal(512, promo.imgPromo512!.Texture!.Width);
        game.Click("Ads/CrossPromo/View/Card/Close");
        Assert.False(promo.IsShown); // at once
        // This click doubles as a check: it would throw if the closed view still covered the menu.
        game.Click("Canvas/Buttons/Rate"); // and the menu takes clicks again

        Pump("the next game (this game's own entry skipped)", () => promo.IsReady);
        game.Click("Canvas/Buttons/More");
        Assert.Equal("Snow Plough Winter", promo.txtTitle.Value);
        game.Click("Ads/CrossPromo/View/Card/Go");

        Assert.False(promo.IsShown);
        // The last address is taken because the Rate button clicked earlier can have opened one as
        // well.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.furrow.snowplough", game.Runtime.Urls.Accepted[^1]);
        Assert.True(OrvaneServerAds.Instance!.adsEnabling); // the shipped switch keeps this game's ads on
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void Without_a_server_the_menu_plays_the_same_and_each_download_says_so_once()
    {
        game.Dispose();
        // A loopback address where no answer is expected, so both downloads fail without leaving
        // the machine.
        game = Start("http://127.0.0.1:9/");
        OpenMenuAndCloseTheSplash();
        AdRig.Pump(game.Host, "both downloads fail", () => game.Host.Log.Count(l => l.Contains(" ERROR: ")) == 2);
        // The wait above ends at two errors; running on and counting again shows that neither
        // download retries and logs more.
        game.Host.RunFor(3);

        Assert.Equal(2, game.Host.Log.Count(l => l.Contains(" ERROR: ")));
        Assert.Contains(game.Host.Log, l => l.StartsWith("Luvra Interstitial ERROR: "));
        // This line comes from the ads switch, OrvaneServerAds, which uses the same prefix as the
        // promotion banner; the interstitial line above comes from the cross promotion.
        Assert.Contains(game.Host.Log, l => l.StartsWith("Luvra icon ERROR: "));
        game.Click("Canvas/Buttons/More"); // nothing to promote: the developer page, as before, which has no address by default
        Assert.Empty(game.Runtime.Urls.Accepted);
        Assert.Contains(StoreLinks.DeveloperPageKey, game.Runtime.Ui.NoticeText);
        game.Click("Canvas/Buttons/Play");
        game.Host.Frame();
        Assert.Equal(SceneNames.LevelSelection, game.Scene);
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void The_menu_banner_is_hidden_in_gameplay_and_no_ad_appears_across_a_whole_level()
    {
        Autoplay.Autoplay.Attach(game.Runtime);
        OpenMenuAndCloseTheSplash();
        game.Click("Canvas/Buttons/Play");
        game.Host.Frame();
        game.Click("Canvas/Grid/One/Level7");
        game.Click("Canvas/Start");
        game.Host.RunUntil("the loading screen", () => game.Scene == SceneNames.LoadingScene, 5);
        Assert.True(Showing("AdMob banner"));
        game.Host.RunUntil("the gameplay scene", () => game.Scene == SceneNames.GamePlay, 10);
        game.Host.Frame();

        var frames = 0;
        // The last argument runs with the pumping, so an ad that flashes up briefly in the middle
        // of the level is caught too, not just one still present at the end.
        AdRig.Pump(game.Host, "level 7 is won", () => GameManager.Instance is { IsCompleted: true }, () =>
        {
            frames++;
            Assert.Empty(Ads.Showing);
            Assert.False(Mediator.CrossPromotion!.IsShown);
        });
        game.Host.RunFor(5); // the complete panel too

        // Guards the checks above: had the level ended at once, they would have passed without
        // looking at much.
        Assert.True(frames > 400, $"{frames} frames");
        Assert.Empty(Ads.Showing);
        // The banner is only hidden, not destroyed: bannerView still exists and can be shown
        // again.
        Assert.False(Mediator.adMob!.bannerView!.IsVisible);
        Assert.Empty(game.Host.Errors);
    }
}
