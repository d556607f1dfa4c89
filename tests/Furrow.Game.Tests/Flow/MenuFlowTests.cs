/*
 * Walks through consent, splash, menu, level selection and loading by opening scenes in a
 * GameHost, clicking buttons by their hierarchy path and running time past each screen's wait. The
 * Scene property tells which screen is up, while Preferences, the runtime's store, the log and the
 * on-screen notice carry the other results. A click that changes the scene is followed by a frame
 * or a run of time before Scene is checked. Restart yields a new host that keeps the stored
 * values, which is how a later launch is played.
 */
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Flow;

/// <summary>The screens around play, driven through their real scenes and buttons.</summary>
public sealed class MenuFlowTests : IDisposable
{
    private GameHost game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_first_launch_waits_on_consent_and_a_later_launch_skips_it()
    {
        game.Open("Privacy");
        // Longer than the three-second wait of the splash, so a consent screen that moved on by
        // itself would be noticed.
        game.Host.RunFor(5);
        Assert.Equal("Privacy", game.Scene);

        game.Click("Canvas/Dialog/Continue");
        game.Host.Frame();
        Assert.Equal("Splash", game.Scene);
        Assert.Equal(1, game.Runtime.Store.GetInt(PrivacyPolicyController.AgreedKey, 0));
        game.Host.RunFor(3.1);
        Assert.Equal("MainMenu", game.Scene);

        game = game.Restart();
        game.Open("Privacy");
        game.Host.Frame();
        Assert.Equal("Splash", game.Scene);
    }

    [Fact]
    public void The_menu_counts_visits_and_logs_rate_us_at_multiples_of_eight()
    {
        var rateUsAt = new List<int>();
        for (var visit = 1; visit <= 15; visit++)
        {
            // Cleared for each visit, so that a line left by an earlier one cannot satisfy the
            // checks below.
            game.Host.LogSink.Clear();
            game.Open(SceneNames.MainMenu);
            if (game.Host.Log.Contains("in rateus")) rateUsAt.Add(visit);
            // The counter starts at 1 and goes up with each visit, so visit n logs n + 1. Visit 7
            // logs 8 and visit 15 logs 16, the two multiples of eight in this range.
            Assert.Contains((visit + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Host.Log);
        }
        Assert.Equal([7, 15], rateUsAt);
        game = game.Restart();
        // Read after a restart, so the count must have been saved: 1 + 15 visits = 16.
        Assert.Equal(16, Preferences.Instance.RateUs);
    }

    [Fact]
    public void Level_selection_opens_every_level_and_start_waits_for_a_choice_this_visit()
    {
        Preferences.Instance.Level = 9; // an earlier visit's choice
        // Opening the screen has to raise this to 28, which is why no tile shows its lock.
        Preferences.Instance.LevelUnlock = 3;
        game.Open(SceneNames.LevelSelection);
        var screen = game.Runtime.FindObjectOfType<LevelSelection>()!;
        Assert.Equal(28, screen.levels.Count);
        Assert.Equal(28, Preferences.Instance.LevelUnlock);
        Assert.All(screen.levels, b => Assert.True(b.Interactable && b.Transform.Find("lock")!.GameObject.ActiveSelf == false));

        // Click throws for a button that cannot be pressed, so the exception itself shows that the
        // stored 9 does not enable Start.
        var refused = Assert.Throws<InvalidOperationException>(() => game.Click("Canvas/Start"));
        Assert.Contains("not interactable", refused.Message);

        game.Click("Canvas/Grid/One/Level5");
        // A second choice replaces the first, so 3 is stored and not 5.
        game.Click("Canvas/Grid/One/Level3");
        Assert.Equal(3, Preferences.Instance.Level);
        game.Click("Canvas/Start");
        // Start waits about a second before it leaves: at 0.9 s the scene is unchanged, at 1.1 s
        // the loading screen is up, and that one holds for three seconds more.
        game.Host.RunFor(0.9);
        Assert.Equal(SceneNames.LevelSelection, game.Scene);
        game.Host.RunFor(0.2);
        Assert.Equal(SceneNames.LoadingScene, game.Scene);
        game.Host.RunFor(3.1);
        Assert.Equal(SceneNames.GamePlay, game.Scene);
    }

    [Fact]
    public void The_pages_switch_and_back_returns_to_the_menu()
    {
        game.Open(SceneNames.LevelSelection);
        game.Click("Canvas/PageTwo");
        game.Host.Frame();
        // The button belongs to the page just hidden, so the refused click shows that page one is
        // no longer reachable.
        Assert.Throws<InvalidOperationException>(() => game.Click("Canvas/Grid/One/Level1"));
        game.Click("Canvas/Grid/Two/Level20");
        Assert.Equal(20, Preferences.Instance.Level);
        game.Click("Canvas/Back");
        game.Host.Frame();
        Assert.Equal(SceneNames.MainMenu, game.Scene);
    }

    [Theory]
    [InlineData(SceneNames.LevelSelection)]
    [InlineData(SceneNames.LoadingScene)]
    [InlineData(SceneNames.MainMenu)]
    public void Screens_reset_a_frozen_time_scale_so_their_waits_run(string scene)
    {
        // Set before Open, as a paused level would leave it. The test runs no frame of its own, so
        // the reset has to happen while the scene opens.
        game.Runtime.Time.TimeScale = 0;
        game.Open(scene);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_splash_keeps_the_launch_scale_and_waits_three_seconds_of_it()
    {
        game.Runtime.Time.TimeScale = 0.5f;
        game.Open("Splash");
        // At half speed three scaled seconds take six of host time: 5.9 s is just short of that
        // and 6.1 s just past it.
        game.Host.RunFor(5.9);
        Assert.Equal("Splash", game.Scene);
        game.Host.RunFor(0.2);
        Assert.Equal(SceneNames.MainMenu, game.Scene);
    }

    [Fact]
    public void Only_the_first_kept_carrier_survives_and_later_ones_destroy_themselves()
    {
        game.Open("Privacy");
        var kept = game.Runtime.Find("Persistent")!;
        game.Click("Canvas/Dialog/Continue");
        // Covers the splash wait, so the carrier has been through two scene changes before its
        // identity is compared.
        game.Host.RunFor(3.2);
        Assert.Equal(SceneNames.MainMenu, game.Scene);
        Assert.Same(kept, game.Runtime.Find("Persistent"));

        game.Open("Privacy"); // the same carrier arrives again with its scene
        Assert.Single(game.Runtime.FindObjectsOfType<DontDestroyOnLoad>());
        Assert.Equal(2, game.Host.Log.Count(l => l == "Dont destroy : Persistent"));
    }

    [Fact]
    public void Number_keys_set_the_speed_with_the_earlier_key_winning()
    {
        game.Open("Privacy");
        game.Host.Input.Tap(Key.Alpha9);
        game.Host.Frame();
        Assert.Equal(0.3f, game.Runtime.Time.TimeScale);
        game.Host.Input.Tap(Key.Alpha0);
        // Both keys are tapped before a single frame runs, so that frame has to settle on one of
        // them; the 0.3 set above must give way to 0.
        game.Host.Input.Tap(Key.Alpha7);
        game.Host.Frame();
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Store_and_social_buttons_open_the_addresses_of_the_settings_and_say_so_on_screen()
    {
        game.Runtime.Settings.Set(StoreLinks.DeveloperPageKey, "https://games.example/maker");
        game.Runtime.Settings.Set(StoreLinks.SocialPageKey, "https://social.example/furrow");
        // an opener that always succeeds stands in for the browser
        game.Runtime.Urls = new Furrow.Engine.Services.UrlOpener(game.Runtime.Log, "true");
        game.Open(SceneNames.MainMenu);
        game.Click("Canvas/Buttons/Rate");
        game.Click("Canvas/Buttons/More");
        game.Click("Canvas/Social");
        var opened = game.Runtime.Urls.Accepted;
        // Accepted keeps the order of the clicks. Only the last two addresses come from the
        // settings made above; the Rate button needs neither.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.furrow.game", "https://games.example/maker", "https://social.example/furrow"], opened);
        Assert.Equal("Opened the maker's social page in your browser.", game.Runtime.Ui.NoticeText);
    }

    [Theory]
    [InlineData("Canvas/Social", "url.social")]
    [InlineData("Canvas/Buttons/More", "url.developer")]
    public void A_link_without_an_address_opens_nothing_and_names_its_setting(string button, string key)
    {
        // No address is set beforehand, so the notice has to tell the player which setting to fill
        // in.
        game.Open(SceneNames.MainMenu);
        game.Click(button);
        Assert.Empty(game.Runtime.Urls.Accepted);
        Assert.Contains(key, game.Runtime.Ui.NoticeText);
    }

    [Fact]
    public void Links_say_when_no_browser_could_be_opened_or_the_address_was_refused()
    {
        var rt = game.Runtime;
        // A program path that does not exist makes the launch itself fail.
        rt.Urls = new Furrow.Engine.Services.UrlOpener(rt.Log, "/nonexistent/browser");
        Assert.Equal(Furrow.Engine.Services.UrlOpenStatus.Failed, StoreLinks.Open(rt, "https://a.example/", "the page", "url.x")!.Value.Status);
        Assert.Equal("No browser could be opened for the page.", rt.Ui.NoticeText);
        // The failing opener is still in place, yet the notice speaks of the scheme and not of the
        // browser, so the address is judged before a launch is tried. The label "the page" is
        // capitalised where it starts the sentence.
        StoreLinks.Open(rt, "file:///etc/passwd", "the page", "url.x");
        Assert.StartsWith("The page was not opened: the scheme 'file'", rt.Ui.NoticeText);
    }
}
