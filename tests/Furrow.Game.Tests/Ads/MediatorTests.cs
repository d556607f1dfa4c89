/*
 * Checks the ad mediator against a simulated ad runtime: how a sequence takes turns between
 * networks and falls back when one has nothing, and how set-up, banner, splash, store links and
 * duplicate mediators behave. Sequence tests go through ReadyMediator, which builds a fresh rig
 * and waits until a cross-promotion game is ready, and then through Request, which asks for one
 * show, records log and screen, and closes the ads again so the next request starts from the same
 * state. The remaining tests build a mediator straight from the rig. All share the rig field, so
 * whatever is read from it belongs to the rig in place at that moment.
 */
using Furrow.Engine;
using Furrow.Engine.Ads;
using Furrow.Engine.Services;
using Furrow.Game.Ads;

namespace Furrow.Game.Tests.Ads;

public sealed class MediatorTests : IDisposable
{
    private const string Feed = "/Int_Feat_Google.xml";
    /// <summary>
    /// Not readonly, because ReadyMediator disposes this rig and puts another in its place; Dispose
    /// then closes whichever one is current.
    /// </summary>
    private AdRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Parse answers null for text it refuses. Throwing here makes a mistyped sequence fail in the
    /// set-up, not later as a puzzling result of the mediator.
    /// </summary>
    private static AdSequence Sequence(string text) => AdSequence.Parse(text) ?? throw new ArgumentException(text);

    /// <summary>A mediator whose cross-promotion interstitial has a game ready.</summary>
    private OrvaneSdk ReadyMediator(string settings, params AdSequence[] sequences)
    {
        rig.Dispose();
        rig = new AdRig(settings);
        // The feed and its picture are served before the mediator is made, so the download has
        // something to find; a feed of one game is enough for IsReady to come true.
        rig.Serve(Feed, AdRig.Feed(1, ("1", "Harbour", rig.Picture("/1.png", new Color(1, 0, 0)), AdRig.StoreLink("com.other"))));
        var sdk = rig.Mediator(sequences);
        rig.Pump("the cross promotion is ready", () => sdk.CrossPromotion is { IsReady: true });
        rig.Settle(3);
        return sdk;
    }

    /// <summary>What one show request logged and which ads are on screen afterwards; then every ad is closed.</summary>
    private (string Lines, string OnScreen) Request(OrvaneSdk sdk, int sequence)
    {
        // LinesFromNow hands back a function that is called further down, so the starting point
        // must be taken before the show is requested.
        var lines = rig.LinesFromNow();
        sdk.ShowSequence(sequence);
        rig.Host.Frame();
        // the menu banner is not a show of the sequence
        var shows = rig.Runtime.Ads.Showing.Where(p => p.Object.Name != "AdMob banner").ToList();
        var onScreen = shows.Select(p => p.Object.Name).ToList();
        if (sdk.CrossPromotion!.IsShown) onScreen.Add("cross promotion");
        // the banner's own load events are not the sequence's either
        var logged = lines().Where(l => l is not "OnAdLoaded event received." && !l.StartsWith("Interstitial Failed to load")).ToList();
        foreach (var panel in shows) panel.Close();
        if (sdk.CrossPromotion.IsShown) sdk.CrossPromotion.closePromoGame();
        // Closing the cross promotion uses up its game. Without waiting for the next one, a
        // following request could fail for lack of a game and not because of the sequence under
        // test.
        rig.Pump("ready again", () => sdk.CrossPromotion.IsReady);
        rig.Settle(3);
        return (string.Join(" | ", logged), string.Join(" | ", onScreen));
    }

    [Fact]
    public void A_sequence_that_skips_its_first_request_then_rotates_through_its_networks()
    {
        // No skipFirst is given, so it is true and the first request is swallowed without a log
        // line. The number logged before each name fits the position after the turn: AdMob at 0
        // moves it to 1, the cross promotion at 1 wraps it back to 0, and the fourth request is
        // AdMob again.
        var sdk = ReadyMediator("", Sequence("ADMOBINTERSTITIAL ORVANEINTERSTITIAL failOver=EMPTY"));

        // ToList runs the four requests here, one after another; their order matters because each
        // one moves the position of the same sequence.
        var requests = Enumerable.Range(0, 4).Select(_ => Request(sdk, 0)).ToList();

        Assert.Equal([
            ("", ""),
            ("1 | ADMOBINTERSTITIAL", "AdMob interstitial"),
            ("0 | ORVANEINTERSTITIAL", "cross promotion"),
            ("1 | ADMOBINTERSTITIAL", "AdMob interstitial"),
        ], requests);
    }

    [Fact]
    public void Without_skipFirst_the_first_request_already_shows()
    {
        var sdk = ReadyMediator("", Sequence("ADMOBINTERSTITIAL ORVANEINTERSTITIAL skipFirst=false"));

        Assert.Equal(("1 | ADMOBINTERSTITIAL", "AdMob interstitial"), Request(sdk, 0));
    }

    /// <summary>
    /// Each row holds a description, the sequence text, the expected log lines joined with bars,
    /// and the expected ads on screen. Every list has one network, so the position wraps straight
    /// back and the logged number is 0. A "fail over result" line appears only when a fail-over was
    /// really tried, which is why the row whose fail-over is the failing network itself ends at
    /// "Failed".
    /// </summary>
    public static TheoryData<string, string, string, string> FailOvers => new()
    {
        {
            "AdMob has no fill: the cross promotion is shown once instead", "ADMOBINTERSTITIAL failOver=ORVANEINTERSTITIAL skipFirst=false",
            "0 | ADMOBINTERSTITIAL | Failed: ADMOBINTERSTITIAL | fail over result True", "cross promotion"
        },
        {
            "the fail-over is the failing network", "ADMOBINTERSTITIAL failOver=ADMOBINTERSTITIAL skipFirst=false",
            "0 | ADMOBINTERSTITIAL | Failed: ADMOBINTERSTITIAL", ""
        },
        {
            "an empty turn shows nothing, so the fail-over runs", "EMPTY failOver=ORVANEINTERSTITIAL skipFirst=false",
            "0 | EMPTY | Failed: EMPTY | fail over result True", "cross promotion"
        },
        {
            "a failing fail-over is asked once", "ADMOBINTERSTITIAL failOver=UNITYADS skipFirst=false",
            "0 | ADMOBINTERSTITIAL | Failed: ADMOBINTERSTITIAL | Please use admob mediation | fail over result False", ""
        },
    };

    [Theory]
    [MemberData(nameof(FailOvers))]
    public void A_network_with_nothing_to_show_asks_the_fail_over_once_and_at_most_one_ad_appears(string what, string sequence, string lines, string onScreen)
    {
        // Both AdMob and Unity Ads are set to have no fill, so the cross promotion is the one ad a
        // row can bring up.
        var sdk = ReadyMediator("ads.admob.fill = 0\nads.unityads.fill = 0", Sequence(sequence));

        var (logged, shown) = Request(sdk, 0);
        // Compared by hand and not with Assert.Equal, so that a failure names the row and shows
        // what was really logged and shown.
        Assert.True((lines, onScreen) == (logged, shown), $"{what}: logged '{logged}', on screen '{shown}'");
    }

    [Fact]
    public void The_position_always_names_a_network_and_unknown_or_empty_sequences_do_nothing()
    {
        var sequence = Sequence("EMPTY ADMOBINTERSTITIAL ORVANEINTERSTITIAL");
        // Three networks give positions 0 to 2, and values outside wrap around: 7 becomes 1
        // because 7 = 2 × 3 + 1, and -1 becomes 2. A plain remainder would leave -1 negative and
        // index outside the list.
        sequence.Count = 7;
        Assert.Equal(1, sequence.Count);
        sequence.Count = -1;
        Assert.Equal(2, sequence.Count);

        // Sequence 0 has no networks at all and sequence 1 has one. Both turn skipFirst off, so
        // silence from sequence 0 comes from its empty list and not from a skipped first request.
        var sdk = rig.Mediator(Sequence("skipFirst=false"), Sequence("ADMOBINTERSTITIAL skipFirst=false"));
        var lines = rig.LinesFromNow();
        sdk.ShowSequence(-1);
        sdk.ShowSequence(2);
        sdk.ShowSequence(0);
        Assert.Empty(lines());

        // With one network, 5 wraps to 0. The name is the second line of the log because the
        // position is written before it.
        sdk.adSequences[1].Count = 5; // past the end
        sdk.ShowSequence(1);
        Assert.Equal("ADMOBINTERSTITIAL", lines()[1]);
    }

    [Fact]
    public void Sequence_text_in_scene_data_is_read_or_refused()
    {
        var s = Sequence("APPLOVIN UNITYADS failOver=ADMOBREWARDEDVIDEO skipFirst=false");
        Assert.Equal([AdNetwork.APPLOVIN, AdNetwork.UNITYADS], s.adSequence);
        Assert.Equal((AdNetwork.ADMOBREWARDEDVIDEO, false), (s.failOver, s.skipFirst));
        Assert.True(Sequence("EMPTY").skipFirst);
        Assert.Null(AdSequence.Parse("ADMOB"));
        // A number is refused as a network name, although the .NET enum parser by itself would
        // accept digits. Refusal means null for the whole sequence, not a sequence with defaults
        // filled in.
        Assert.Null(AdSequence.Parse("EMPTY failOver=7"));
        Assert.Null(AdSequence.Parse("EMPTY skipFirst=yes"));
    }

    [Fact]
    public void Initialising_asks_each_listed_network_once_except_AppLovin_which_counts_every_mention()
    {
        // AppLovin is named three times, once in each list and once as a fail-over, which gives
        // the 3 expected below. The AdMob interstitial is named twice but requested once, and the
        // banner is requested although no sequence mentions it.
        var sdk = rig.Mediator(Sequence("APPLOVIN ADMOBINTERSTITIAL failOver=APPLOVIN"), Sequence("UNITYADS APPLOVIN ADMOBINTERSTITIAL ADMOBREWARDEDVIDEO"));
        sdk.initialize(); // again: nothing more

        Assert.Equal(3, rig.Runtime.Ads.AppLovin.Initializations);
        Assert.True(rig.Runtime.Ads.UnityAds.IsInitialized);
        var google = rig.Runtime.Ads.Google.Network.Requests;
        Assert.Equal(1, google.Count(r => r.StartsWith("interstitial")));
        Assert.Equal(1, google.Count(r => r.StartsWith("rewarded video")));
        Assert.Equal(1, google.Count(r => r.StartsWith("banner")));
        Assert.Equal(PlatformInfo.NeverSleep, rig.Runtime.Platform.ScreenSleepTimeout);
    }

    [Fact]
    public void The_banner_shows_and_hides_and_a_size_outside_the_list_gives_none()
    {
        var sdk = rig.Mediator(_ => { });
        rig.Settle(3);
        var banner = sdk.adMob!.bannerView!;
        Assert.True(banner.IsVisible);
        Assert.Equal(AdSize.SmartBanner.Width, (int)banner.Size.X);
        sdk.HideBanner();
        Assert.False(banner.IsVisible);
        sdk.ShowBanner();
        Assert.True(banner.IsVisible);

        using var odd = new AdRig();
        // A cast can put any number into an enum, so the mediator may meet a size it does not
        // know. It then keeps bannerView null, and ShowBanner and HideBanner must tolerate that
        // without throwing.
        var none = odd.Mediator(s => s.admobBannerSize = (BannerSize)9);
        none.ShowBanner();
        none.HideBanner();
        odd.Settle(3);
        Assert.Null(none.adMob!.bannerView);
        Assert.Empty(odd.Runtime.Ads.Showing);
    }

    [Fact]
    public void Without_a_StartApp_id_the_splash_is_skipped_with_one_line()
    {
        var sdk = rig.Mediator(s => s.gpStartAppApplicationID = "");
        var lines = rig.LinesFromNow();

        // Three requests must leave a single line, so the message is written once and not per
        // call.
        for (var i = 0; i < 3; i++) sdk.ShowSplashAd();
        rig.Settle(3);

        Assert.Equal(["OrvaneSdk: no StartApp application id is set, so the splash ad is skipped"], lines().Where(l => l.StartsWith("OrvaneSdk")).ToList());
        Assert.Equal(0, rig.Runtime.Ads.StartApp.SplashRequests);
        Assert.DoesNotContain(rig.Runtime.Ads.Showing, p => p.Object.Name == "StartApp splash");
    }

    [Fact]
    public void A_template_without_the_view_leaves_the_cross_promotion_out_and_says_so()
    {
        foreach (var template in new[] { "button", "no_such_prefab" })
        {
            // Each template gets its own rig, since a second mediator in the same runtime would
            // remove itself and prove nothing.
            using var other = new AdRig();
            var sdk = other.Mediator(s => s.CrossPromo = template);

            Assert.Null(sdk.CrossPromotion);
            // With no view the show call reports false and does not throw, so callers can treat it
            // like any ad that is not available.
            Assert.False(sdk.showOrvaneInterstitial());
            Assert.Contains(other.Log, l => l.StartsWith("OrvaneSdk: ") && l.Contains($"'{template}'"));
        }
    }

    [Fact]
    public void Store_links_analytics_and_the_age_rule_use_the_engine_services()
    {
        // The birth year is computed from the runtime's calendar, so the date is pinned: 2026 - 30
        // = 1996, whatever day the test runs.
        rig.Runtime.Calendar = WallClock.At(new DateTime(2026, 12, 25));
        var sdk = rig.Mediator(s => s.gpMoreFunURL = "https://example.com/furrow-games");

        sdk.MoreFun();
        sdk.RateUs();
        sdk.StoreName = AndroidStore.Amazon;
        sdk.RateUs();
        // A store outside the enum opens nothing, neither for RateUs nor for MoreFun. That is why
        // five calls leave only three addresses below.
        sdk.StoreName = (AndroidStore)5;
        sdk.RateUs();
        sdk.MoreFun();
        sdk.LogScreen("MainMenu");
        sdk.SetGenderAge(UserGender.Female, 30);

        Assert.Equal([
            "https://example.com/furrow-games",
            "https://play.google.com/store/apps/details?id=com.furrow.game",
            "https://www.amazon.com/gp/mas/dl/android?p=com.furrow.game",
        ], rig.Runtime.Urls.Accepted);
        Assert.Contains("Gender set : Female Birth year: 1996", rig.Log);
        var events = rig.Runtime.Analytics.Lines;
        Assert.Contains(events, l => l.StartsWith("{\"event\":\"MainMenu\""));
        Assert.Contains(events, l => l.StartsWith("{\"event\":\"user_birth_year\",\"value\":1996"));
    }

    [Fact]
    public void The_test_control_asks_for_the_splash_when_made_and_shows_sequence_0_when_pressed()
    {
        var sdk = ReadyMediator("", Sequence("ORVANEINTERSTITIAL skipFirst=false"));
        TestPromo control;
        // The control is handed no mediator and has to find it by itself. Its splash request is
        // already counted when the build scope closes, before any frame runs.
        using (rig.Runtime.BeginBuild()) control = rig.Runtime.CreateObject("Test").AddComponent<TestPromo>();
        Assert.Equal(1, rig.Runtime.Ads.StartApp.SplashRequests);

        control.Show();

        Assert.True(sdk.CrossPromotion!.IsShown);
        Assert.Equal(["0", "ORVANEINTERSTITIAL"], rig.Log.TakeLast(2));
    }

    [Fact]
    public void A_second_mediator_removes_itself_and_the_first_lives_on()
    {
        var first = rig.Mediator(_ => { });
        var second = rig.Mediator(_ => { });
        // The second copy is only checked after a frame has run; both ways of looking up the
        // mediator must then still give the first.
        rig.Host.Frame();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, OrvaneSdk.Instance);
        Assert.Same(first, OrvaneSdk.Find(rig.Runtime));
    }
}
