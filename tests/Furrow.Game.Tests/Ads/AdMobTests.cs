/*
 * Checks the AdMob wrapper and the native ad view against simulated ads, mostly by comparing the
 * exact log lines they write. AdRig sets the simulated load delay to 0, so a request is answered
 * when frames are run, not at the call itself. The tests therefore request, run a frame, then show
 * or click, and the order of those steps is what they verify.
 */
using Furrow.Engine;
using Furrow.Engine.Ads;
using Furrow.Engine.Services;
using Furrow.Game.Ads;

namespace Furrow.Game.Tests.Ads;

public sealed class AdMobTests : IDisposable
{
    private readonly AdRig rig = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// runtime, log and server, released here.
    /// </summary>
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The strings after the flag are gathered into requests and compared in order, so they must
    /// follow the order of the four calls below. With the debug flag set, the sample units replace
    /// the ids passed in.
    /// </summary>
    [Theory]
    [InlineData(true, "banner sample/banner", "interstitial sample/interstitial", "rewarded video sample/rewarded-video", "native express sample/native-express")]
    [InlineData(false, "banner my-banner", "interstitial my-interstitial", "rewarded video my-video", "native express my-native")]
    public void A_development_build_asks_for_the_sample_ads_whatever_unit_it_is_given(bool debug, params string[] requests)
    {
        rig.Runtime.Platform = new PlatformInfo("Linux", AdRig.OwnId, debug, "1.0");
        var adMob = new AdMob(rig.Runtime);

        adMob.RequestBanner("my-banner", AdSize.Banner, AdPosition.Top);
        adMob.RequestInterstitial("my-interstitial");
        adMob.RequestRewardBasedVideo("my-video");
        adMob.RequestNativeExpressAdView("my-native", AdPosition.Bottom);

        Assert.Equal(requests, rig.Runtime.Ads.Google.Network.Requests);
    }

    [Fact]
    public void An_interstitial_shows_only_once_loaded_and_a_new_request_replaces_it()
    {
        var adMob = new AdMob(rig.Runtime);
        adMob.RequestInterstitial("i");
        Assert.False(adMob.ShowInterstitial()); // still loading

        rig.Host.Frame();
        // Replacing a loaded ad puts the wrapper back to loading, so showing fails again until
        // another frame has run.
        adMob.RequestInterstitial("i"); // the loaded one is no longer reachable
        Assert.False(adMob.ShowInterstitial());

        rig.Host.Frame();
        Assert.True(adMob.ShowInterstitial());
        Assert.False(adMob.ShowInterstitial()); // shown at most once
        Assert.False(adMob.ShowHouseInterstitial()); // never requested
    }

    [Fact]
    public void Every_event_is_one_log_line_and_a_watched_video_grants_nothing_but_its_line()
    {
        // A fill of 0 makes the simulated network answer requests with "No fill". This second rig
        // has its own log, which keeps the failure lines out of the one checked below.
        using var failing = new AdRig("ads.admob.fill = 0");
        var broken = new AdMob(failing.Runtime);
        broken.RequestBanner("b", AdSize.Banner, AdPosition.Top);
        broken.RequestRewardBasedVideo("v");
        failing.Host.Frame();
        Assert.Equal(["Interstitial Failed to load: No fill", "HandleRewardBasedVideoFailedToLoad event received with message: No fill"], failing.Log);

        var adMob = new AdMob(rig.Runtime);
        adMob.RequestRewardBasedVideo("v");
        adMob.RequestRewardBasedVideo("v"); // the shared object logs each event once all the same
        rig.Host.Frame();
        Assert.True(adMob.rewardBasedVideo!.Show());
        // Clicking the simulated ad's Close button by its path ends the video. Without it the
        // closing line would be missing from the expected log.
        rig.Runtime.Ui.Click(SimulatedAds.RootName + "/AdMob rewarded video/Close");

        Assert.Equal([
            "HandleRewardBasedVideoLoaded event received",
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "HandleRewardBasedVideoRewarded event received for 10 coins",
            "HandleRewardBasedVideoClosed event received",
        ], rig.Log);
    }

    [Fact]
    public void The_native_express_view_is_360_by_320_and_hides_on_load_when_asked()
    {
        // hideNative is set before the request, so the ad loads and logs its event but is not
        // among the showing ads until ShowAdmobNative is called.
        var adMob = new AdMob(rig.Runtime) { hideNative = true };
        adMob.RequestNativeExpressAdView("n", AdPosition.Center);
        rig.Host.Frame();

        Assert.Equal(["OnAdLoaded event received."], rig.Log);
        Assert.Empty(rig.Runtime.Ads.Showing);
        adMob.ShowAdmobNative();
        var panel = Assert.Single(rig.Runtime.Ads.Showing);
        var rect = rig.Runtime.Ui.DrawList().First(d => d.Widget.GameObject == panel.Object).Rect;
        Assert.Equal((360f, 320f), (rect.Width, rect.Height));
    }

    [Fact]
    public void The_native_ad_view_shows_its_template_picture_and_reports_clicks()
    {
        AdMobNativeAdvance view;
        // The picture is assigned inside the build scope, so the view is fully wired when the
        // scope ends. The "Ad ID" line comes before the early click's line, so it is written
        // before any frame runs.
        using (rig.Runtime.BeginBuild())
        {
            var go = rig.Runtime.CreateObject("Native");
            view = go.AddComponent<AdMobNativeAdvance>();
            view.imgMain = go.AddComponent<RawImage>();
        }
        view.AdClicked(); // nothing has arrived yet
        rig.Host.Frames(3);

        Assert.Equal([
            "Ad ID : /6499/furrow/native-template",
            "No native ad to click yet",
            "temlate id : 11863202",
            "available assets name : Headline",
            "available assets name : Image2",
            "available assets name : MainImage",
            "template 2 displayed",
        ], rig.Log);
        Assert.NotNull(view.imgMain!.Texture);
        Assert.StartsWith("Simulated ad", view.Headline);

        // The same call that logged "No native ad to click yet" now reports the asset, because the
        // template arrived during the three frames.
        view.AdClicked();
        Assert.Equal("Clicking on native MainImage", rig.Log[^1]);
    }
}
