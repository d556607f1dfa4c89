/*
 * Drives the simulated ad networks in a headless runtime, with no real ads or network. Each test
 * gets a runtime and host from Make, with delays, fills and the seed set by settings text, then
 * asks for ads and runs frames so that the loads can arrive. The results are read from the events,
 * the list of showing panels and the UI's draw list.
 */
using Furrow.Engine.Ads;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Ads;

public sealed class SimulatedAdsTests
{
    /// <summary>
    /// The settings text holds one `name = value` pair per line. Settings are in place before the
    /// host is made, and nothing is shared between two calls, so a test can compare separate runs.
    /// </summary>
    private static (Runtime Runtime, HeadlessHost Host) Make(string settings = "")
    {
        var runtime = new Runtime { RethrowExceptions = true };
        runtime.Settings = Settings.Parse(settings, runtime.Log);
        return (runtime, new HeadlessHost(runtime));
    }

    [Fact]
    public void A_request_loads_after_its_delay_on_the_main_thread_and_fills_as_the_settings_say()
    {
        var (runtime, host) = Make("ads.admob.delay = 0.3\nads.unityads.fill = 0");
        var main = Environment.CurrentManagedThreadId;
        var events = new List<string>();
        var filled = runtime.Ads.Google.CreateInterstitial("unit");
        // Notes the thread and the runtime's own clock at the moment of the callback, so one
        // string checks both.
        filled.OnAdLoaded += (_, _) => events.Add($"loaded on {(Environment.CurrentManagedThreadId == main ? "main" : "other")} at {runtime.Time.UnscaledTime:0.00}");
        filled.LoadAd(new AdRequest.Builder().Build());
        runtime.Ads.UnityAds.Initialize("game");

        host.RunFor(0.2);
        Assert.Empty(events);
        Assert.False(filled.IsLoaded());
        // The first 0.2 s stay short of the 0.3 s delay and this brings the total to 0.4 s. Time
        // moves in whole frames, so the event comes at 0.32 and not at exactly 0.30.
        host.RunFor(0.2);

        Assert.Equal(["loaded on main at 0.32"], events);
        Assert.True(filled.IsLoaded());
        Assert.False(runtime.Ads.UnityAds.IsReady(UnityAdsService.VideoPlacement)); // fill 0 never fills
    }

    [Fact]
    public void The_same_seed_repeats_the_same_fills()
    {
        // Builds a new runtime for each run, so equal results can come from the seed alone and not
        // from state left behind.
        List<bool> Run(int seed)
        {
            var (runtime, host) = Make($"ads.seed = {seed}\nads.admob.fill = 0.5\nads.admob.delay = 0");
            var ads = Enumerable.Range(0, 40).Select(_ => runtime.Ads.Google.CreateInterstitial("u")).ToList();
            foreach (var ad in ads) ad.LoadAd(new AdRequest.Builder().Build());
            host.Frames(2);
            return ads.Select(a => a.IsLoaded()).ToList();
        }

        var first = Run(3);
        Assert.Equal(first, Run(3));
        // At a fill of 0.5, forty requests should give both outcomes. Without these two checks, a
        // fill that ignored the seed and always gave the same answer would pass.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Fact]
    public void A_shown_interstitial_is_a_marked_full_screen_panel_whose_close_button_works_at_once()
    {
        var (runtime, host) = Make("ads.admob.delay = 0");
        var ad = runtime.Ads.Google.CreateInterstitial("u");
        var closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        Assert.False(ad.Show()); // nothing loaded yet
        ad.LoadAd(new AdRequest.Builder().Build());
        // LoadAd only asks for the ad; the frame lets it arrive, even with a delay of 0.
        host.Frame();

        Assert.True(ad.Show());
        Assert.False(ad.Show()); // shown at most once
        host.Frame();
        var panel = Assert.Single(runtime.Ads.Showing);
        Assert.Equal("AdMob interstitial", panel.Object.Name);
        var texts = panel.Object.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("Simulated ad", texts);
        Assert.Contains("AdMob interstitial", texts);
        // The texts above were found among the panel's components; this looks in the draw list, so
        // the label must really reach the screen.
        var drawn = runtime.Ui.DrawList().Select(d => d.Widget).OfType<Text>().Select(t => t.Value);
        Assert.Contains("Simulated ad", drawn);

        // One frame has passed since Show, so a close button with a countdown would fail here. The
        // checks below run without another frame: the click itself must close the panel and raise
        // the event.
        runtime.Ui.Click($"{SimulatedAds.RootName}/AdMob interstitial/Close");

        Assert.Empty(runtime.Ads.Showing);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_banner_shows_once_loaded_unless_hidden_and_a_hide_before_the_load_holds()
    {
        var (runtime, host) = Make("ads.admob.delay = 0.1");
        var shown = runtime.Ads.Google.CreateBanner("u", AdSize.Banner, AdPosition.Top);
        var hidden = runtime.Ads.Google.CreateBanner("v", AdSize.Leaderboard, AdPosition.Bottom);
        shown.LoadAd(new AdRequest.Builder().Build());
        hidden.LoadAd(new AdRequest.Builder().Build());
        // Called while the load is still pending, so the banner has to remember it when the ad
        // arrives 0.1 s later.
        hidden.Hide();

        host.RunFor(0.2);
        Assert.True(shown.IsVisible);
        Assert.False(hidden.IsVisible);
        var rect = runtime.Ui.DrawList().Single(d => d.Widget.GameObject.Name == "AdMob banner" && d.Widget is Panel).Rect;
        Assert.Equal((320f, 50f, 0f), (rect.Width, rect.Height, rect.Y)); // at the top, centred
        // A centre of 640 with a width of 320 puts the left edge at 480.
        Assert.Equal(640f, rect.X + rect.Width / 2, 1);

        // No new request and no frame in between: the second banner did load while hidden, so Show
        // alone brings it up.
        shown.Hide();
        hidden.Show();
        Assert.False(shown.IsVisible);
        Assert.True(hidden.IsVisible);
    }

    [Fact]
    public void A_reward_based_video_grants_its_reward_when_closed()
    {
        var (runtime, host) = Make("ads.admob.delay = 0");
        var video = runtime.Ads.Google.RewardBasedVideo;
        var events = new List<string>();
        video.OnAdStarted += (_, _) => events.Add("started");
        video.OnAdRewarded += (_, r) => events.Add($"rewarded {r.Amount} {r.Type}");
        video.OnAdClosed += (_, _) => events.Add("closed");
        video.LoadAd(new AdRequest.Builder().Build(), "u");
        host.Frame();

        Assert.True(video.Show());
        // Closes the panel directly instead of clicking its button. The list below also fixes the
        // order: the reward comes before the closed event.
        Single(runtime).Close();

        Assert.Equal(["started", "rewarded 10 coins", "closed"], events);
        // Showing uses the video up, so another one needs a new LoadAd.
        Assert.False(video.IsLoaded());
    }

    [Fact]
    public void StartApp_refuses_an_empty_id_and_a_repeated_splash_request_is_harmless()
    {
        var (runtime, host) = Make("ads.startapp.delay = 0.1");
        var startApp = runtime.Ads.StartApp;

        Assert.Throws<ArgumentException>(() => startApp.Initialize(""));
        // The refused id must leave the service uninitialised, so a splash is still refused here.
        // Both checks have to come before the valid Initialize.
        Assert.Throws<InvalidOperationException>(startApp.ShowSplash);
        startApp.Initialize("208");
        for (var i = 0; i < 5; i++)
        {
            startApp.ShowSplash();
            host.Frame();
        }
        host.RunFor(0.2);

        // Five calls are counted, but they lead to one network request and one panel.
        Assert.Equal(5, startApp.SplashRequests);
        Assert.Equal("StartApp splash", Single(runtime).Object.Name);
        Assert.Single(startApp.Network.Requests);
    }

    [Fact]
    public void AppLovin_shows_only_a_preloaded_interstitial_and_counts_its_initialisations()
    {
        var (runtime, host) = Make("ads.applovin.delay = 0");
        var appLovin = runtime.Ads.AppLovin;
        appLovin.InitializeSdk();
        appLovin.InitializeSdk();

        Assert.False(appLovin.ShowInterstitial());
        appLovin.PreloadInterstitial();
        // The first preload is still pending, so this one adds no request; the count at the end
        // stays at 1.
        appLovin.PreloadInterstitial(); // one at a time
        host.Frame();

        Assert.True(appLovin.HasPreloadedInterstitial());
        Assert.True(appLovin.ShowInterstitial());
        // Showing takes the preloaded ad, so the next interstitial needs another preload.
        Assert.False(appLovin.HasPreloadedInterstitial());
        Assert.Equal(2, appLovin.Initializations);
        Assert.Single(appLovin.Network.Requests);
    }

    /// <summary>
    /// Fails when no panel or more than one is showing, so callers check the count along with
    /// getting the panel.
    /// </summary>
    private static AdPanel Single(Runtime runtime) => Assert.Single(runtime.Ads.Showing);
}
