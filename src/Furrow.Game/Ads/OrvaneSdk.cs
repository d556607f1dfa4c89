/*
 * Turns requests for ads into calls on the ad services of the runtime and on an AdMob object made
 * here. Awake, Instance and Find all lead to initialize, which does its work once: it copies the
 * public ids into private fields, makes the cross-promotion view, asks for the banner and readies
 * the networks named in the sequences. Later, ShowSequence picks a network from the sequence's
 * count, showAdNetwork hands it to the matching show method, and a false result goes on to
 * ShowFailover. The show methods rely on the AdMob object and the copied ids, so initialisation
 * has to come first.
 */
using Furrow.Engine;
using Furrow.Engine.Ads;
using Furrow.Engine.Services;

namespace Furrow.Game.Ads;

/// <summary>
/// The one way the game shows ads: a process-wide mediator, placed in the first scene that shows ads and kept
/// across loads. It shows ad sequences (networks in rotation, with one fail-over network each), the banner and
/// the splash ad of the main menu, opens the store pages and forwards two analytics calls. Every show reports
/// what happened, and one request shows at most one ad.
/// </summary>
public sealed class OrvaneSdk : Behaviour
{
    public AndroidStore StoreName = AndroidStore.Google;
    /// <summary>
    /// A sequence's position in this list is the id that ShowSequence takes, so reordering the list
    /// changes what existing callers show.
    /// </summary>
    public List<AdSequence> adSequences = new();
    public BannerSize admobBannerSize = BannerSize.SmartBanner;
    public AdPosition admobBannerPosition = AdPosition.Top;
    private bool initialized;
    /// <summary>
    /// The gp values are settings that initialize copies once; apart from the StartApp id, which
    /// ShowSplashAd reads directly, a change made after that has no effect.
    /// </summary>
    public string gpMoreFunURL = "";
    public string gpAdmobBannerID = "";
    public string gpAdmobInterstitialID = "";
    public string gpAdmobRewardedID = "";
    public string gpUnityAdsID = "";
    public string gpStartAppApplicationID = "";
    public string gpApplovinSdkKey = "";
    private string moreFunURL = "";
    private string admobBannerID = "";
    private string admobInterstitialID = "";
    private string admobRewardedID = "";
    private string unityAdsID = "";
    private string applovinSdkKey = "";
    /// <summary>
    /// These three flags mean that a first request was made, not that an ad arrived; the show
    /// methods make their later requests without consulting them.
    /// </summary>
    private bool initAdmobBanner;
    private bool initAdmobInterstitial;
    private bool initAdmobRewarded;
    /// <summary>
    /// Static, so it can outlive the runtime its object belongs to; Find and Awake therefore
    /// compare the runtime as well as testing for null and destroyed.
    /// </summary>
    private static OrvaneSdk? _instance;

    /// <summary>The prefab the cross-promotion interstitial is made from.</summary>
    public string CrossPromo = "cross_promo";

    private CrossPromo? crossPromo;
    public AdMob? adMob;
    private bool startAppSkipped;

    /// <summary>The recorded mediator, initialised; null when none was created.</summary>
    public static OrvaneSdk? Instance
    {
        get
        {
            // Does not search the scenes: until Awake or Find has recorded a mediator, the answer
            // is null.
            if (_instance == null || _instance.IsDestroyed) return null;
            _instance.initialize();
            return _instance;
        }
    }

    /// <summary>The mediator of <paramref name="runtime"/>, initialised: the recorded one, else a live one found in its scenes; null when there is none.</summary>
    public static OrvaneSdk? Find(Runtime runtime)
    {
        if (_instance == null || _instance.IsDestroyed || _instance.Runtime != runtime)
        {
            // Cleared before the search, so that a search that finds nothing does not leave a
            // destroyed mediator, or one of another runtime, on record.
            _instance = null;
            var found = runtime.FindObjectOfType<OrvaneSdk>();
            if (found == null) return null;
            _instance = found;
            runtime.KeepAcrossLoads(found.GameObject);
        }
        _instance.initialize();
        return _instance;
    }

    /// <summary>Forgets the mediator, for a fresh game in the same process.</summary>
    internal static void ResetProcessState() => _instance = null;

    /// <summary>The cross-promotion interstitial made at initialisation, if its template had one.</summary>
    public CrossPromo? CrossPromotion => crossPromo;

    protected override void Awake()
    {
        Runtime.Platform.ScreenSleepTimeout = PlatformInfo.NeverSleep;
        // Find may have initialised this object before its Awake ran, so an existing AdMob object
        // is kept together with the requests already made through it.
        adMob ??= new AdMob(Runtime);
        // Three cases: with no usable record this object becomes the mediator; when another live
        // one of the same runtime is recorded, this object is destroyed; when Find has already
        // recorded this very object, neither branch runs.
        if (_instance == null || _instance.IsDestroyed || _instance.Runtime != Runtime)
        {
            _instance = this;
            initialize();
            Runtime.KeepAcrossLoads(GameObject);
        }
        else if (_instance != this)
        {
            Destroy(GameObject);
        }
    }

    public void initialize()
    {
        if (initialized) return;
        // Set before the work, so that a call to Instance or Find made while the steps below run
        // returns at once instead of starting them again.
        initialized = true;
        adMob ??= new AdMob(Runtime);
        // The copies must be made before the banner and network steps below, which read the
        // private fields.
        applovinSdkKey = gpApplovinSdkKey;
        moreFunURL = gpMoreFunURL;
        admobBannerID = gpAdmobBannerID;
        admobInterstitialID = gpAdmobInterstitialID;
        admobRewardedID = gpAdmobRewardedID;
        unityAdsID = gpUnityAdsID;
        MakeCrossPromo();
        initializeAdmobBanner();
        // A network may appear in several sequences or as a fail-over; for the two AdMob kinds the
        // flags keep this loop to one request each.
        foreach (var sequence in adSequences)
        {
            foreach (var network in sequence.adSequence) initAdNetwork(network);
            initAdNetwork(sequence.failOver);
        }
    }

    private void MakeCrossPromo()
    {
        if (string.IsNullOrEmpty(CrossPromo) || !Runtime.HasContent || !Runtime.Content.HasPrefab(CrossPromo))
        {
            Log.Warning($"OrvaneSdk: there is no cross-promotion template '{CrossPromo}'; the cross-promotion interstitial shows nothing");
            return;
        }
        var view = Runtime.Instantiate(CrossPromo, Transform);
        crossPromo = view.GetComponentInChildren<CrossPromo>(includeInactive: true);
        // The view is kept only when it holds the component; otherwise it is destroyed below, and
        // showOrvaneInterstitial returns false because the field stayed null.
        if (crossPromo != null) return;
        Log.Warning($"OrvaneSdk: the template '{CrossPromo}' holds no CrossPromo; the cross-promotion interstitial shows nothing");
        Destroy(view);
    }

    public void initializeAdmobBanner()
    {
        if (initAdmobBanner) return;
        initAdmobBanner = true;
        var size = admobBannerSize switch
        {
            BannerSize.Banner => AdSize.Banner,
            BannerSize.MediumRectangle => AdSize.MediumRectangle,
            BannerSize.IABBanner => AdSize.IABBanner,
            BannerSize.Leaderboard => AdSize.Leaderboard,
            BannerSize.SmartBanner => AdSize.SmartBanner,
            _ => (AdSize?)null,
        };
        // A size outside the cases above gives null and no request; as the flag is already set,
        // later calls do not try again.
        if (size != null) adMob!.RequestBanner(admobBannerID, size.Value, admobBannerPosition);
    }

    public void initAdNetwork(AdNetwork adNetwork)
    {
        // The cross-promotion interstitial needs no case here, because initialize has already made
        // its view.
        switch (adNetwork)
        {
            case AdNetwork.ADMOBINTERSTITIAL: initializeAdmobInterstitial(); break;
            case AdNetwork.ADMOBREWARDEDVIDEO: initializeAdmobRewardedVideo(); break;
            case AdNetwork.APPLOVIN: initializeApplovin(); break;
            case AdNetwork.UNITYADS: initializeUnityAds(); break;
        }
    }

    public void initializeAdmobInterstitial()
    {
        if (initAdmobInterstitial) return;
        initAdmobInterstitial = true;
        adMob!.RequestInterstitial(admobInterstitialID);
    }

    public void initializeAdmobRewardedVideo()
    {
        if (initAdmobRewarded) return;
        initAdmobRewarded = true;
        adMob!.RequestRewardBasedVideo(admobRewardedID);
    }

    public void initializeApplovin()
    {
        Runtime.Ads.AppLovin.SetSdkKey(applovinSdkKey);
        Runtime.Ads.AppLovin.InitializeSdk();
    }

    public void initializeUnityAds()
    {
        var unity = Runtime.Ads.UnityAds;
        // The guard is the service's own state rather than a flag here, so a platform without
        // support is left alone and an initialised service is not started twice.
        if (unity.IsSupported && !unity.IsInitialized) unity.Initialize(unityAdsID);
    }

    /// <summary>Shows the next ad of a sequence; when its network has nothing, the sequence's fail-over is asked once.</summary>
    public void ShowSequence(int sequenceId)
    {
        if (sequenceId < 0 || sequenceId >= adSequences.Count) return;
        var sequence = adSequences[sequenceId];
        if (sequence == null || sequence.adSequence.Count == 0) return;
        // Chosen before the count is raised, so the count logged below is one more than the one
        // that picked this network.
        var network = sequence.adSequence[AdSequence.Wrap(sequence.Count, sequence.adSequence.Count)];
        // A skipped first request leaves before the count is raised here and shows no ad.
        if (sequence.skipFirst && sequence.IsFirst) return;
        // Raised before the show is tried, so a network that has nothing still uses up its turn
        // and the next request moves on.
        sequence.Count += 1;
        Log.Info(sequence.Count);
        Log.Info(network.ToString());
        if (!showAdNetwork(network)) ShowFailover(network, sequence.failOver);
    }

    /// <summary>Shows one network's ad now; true only if an ad is on screen.</summary>
    public bool showAdNetwork(AdNetwork currNetwork) => currNetwork switch
    {
        AdNetwork.ADMOBINTERSTITIAL => ShowAdmobInterstitial(),
        AdNetwork.ORVANEINTERSTITIAL => showOrvaneInterstitial(),
        AdNetwork.ADMOBREWARDEDVIDEO => ShowAdmobRewardedVideo(),
        AdNetwork.APPLOVIN => ShowApplovin(),
        AdNetwork.UNITYADS => ShowUnityAd(),
        _ => false,
    };

    public void ShowFailover(AdNetwork current, AdNetwork failOver)
    {
        Log.Info("Failed: " + current);
        // A fail-over equal to the network that just failed is not asked again. Otherwise it is
        // asked through showAdNetwork, not through this method, so a second failure ends the
        // request: UNITYADS failing over to ADMOBINTERSTITIAL makes two attempts at most.
        if (failOver == current) return;
        var result = showAdNetwork(failOver);
        Log.Info("fail over result " + (result ? "True" : "False"));
    }

    public bool ShowAdmobInterstitial()
    {
        var shown = adMob!.ShowInterstitial();
        // Requested after the attempt whether or not it succeeded, so an ad that failed to load
        // gets another chance by the next call; the result was stored first and is not affected.
        adMob.RequestInterstitial(admobInterstitialID);
        return shown;
    }

    public bool ShowAdmobRewardedVideo()
    {
        var video = adMob!.rewardBasedVideo;
        // A missing or unloaded video counts as not shown, which lets ShowSequence turn to the
        // fail-over; the request below is made in either case.
        var shown = video != null && video.IsLoaded() && video.Show();
        adMob.RequestRewardBasedVideo(admobRewardedID);
        return shown;
    }

    public bool showOrvaneInterstitial() => crossPromo != null && !crossPromo.IsDestroyed && crossPromo.showLuvraAds();

    public bool ShowApplovin()
    {
        var appLovin = Runtime.Ads.AppLovin;
        appLovin.PreloadInterstitial();
        // Only an interstitial that is ready right after the preload call is shown; there is no
        // waiting, and the preload that follows is for the next call.
        var shown = appLovin.HasPreloadedInterstitial() && appLovin.ShowInterstitial();
        appLovin.PreloadInterstitial();
        return shown;
    }

    public bool ShowUnityAd()
    {
        var unity = Runtime.Ads.UnityAds;
        var shown = unity.IsReady(UnityAdsService.VideoPlacement) && unity.Show(UnityAdsService.VideoPlacement);
        Log.Info("Please use admob mediation");
        return shown;
    }

    // the rewarded Unity path goes through AdMob's mediation: nothing here can show
    public bool isUnityRewardedAvailable() => false;

    public bool ShowUnityRewardedAd()
    {
        Log.Info("Please use admob mediation");
        return false;
    }

    public void ShowBanner()
    {
        // Without an AdMob object or a banner view this returns silently.
        if (adMob?.bannerView == null) return;
        initializeAdmobBanner();
        adMob.ShowAdmobBanner();
    }

    public void HideBanner()
    {
        if (adMob?.bannerView == null) return;
        adMob.HideAdmobBanner();
    }

    /// <summary>Asks StartApp for its splash ad; without a StartApp id it says so once and skips it.</summary>
    public void ShowSplashAd()
    {
        var startApp = Runtime.Ads.StartApp;
        if (!startApp.IsInitialized)
        {
            if (string.IsNullOrWhiteSpace(gpStartAppApplicationID))
            {
                if (!startAppSkipped) Log.Warning("OrvaneSdk: no StartApp application id is set, so the splash ad is skipped");
                // Only silences the warning; the id is read again on each call, so one that is set
                // later still starts StartApp.
                startAppSkipped = true;
                return;
            }
            startApp.Initialize(gpStartAppApplicationID);
        }
        startApp.ShowSplash();
    }

    public void MoreFun()
    {
        if (StoreName is AndroidStore.Google or AndroidStore.Amazon) Runtime.Urls.Open(moreFunURL);
    }

    public void RateUs()
    {
        // Escaped because it becomes a query value in the store address.
        var id = Uri.EscapeDataString(Runtime.Platform.PackageIdentifier);
        switch (StoreName)
        {
            case AndroidStore.Google: Runtime.Urls.Open("https://play.google.com/store/apps/details?id=" + id); break;
            case AndroidStore.Amazon: Runtime.Urls.Open("https://www.amazon.com/gp/mas/dl/android?p=" + id); break;
        }
    }

    public void LogScreen(string title)
    {
        if (string.IsNullOrEmpty(title))
        {
            Log.Warning("OrvaneSdk: a screen without a title is not sent to analytics");
            return;
        }
        Runtime.Analytics.CustomEvent(title);
    }

    public void SetGenderAge(UserGender gender, int age)
    {
        Runtime.Analytics.SetUserGender(gender);
        // Whole years only: in 2020, an age of 30 gives 1990.
        var birthYear = Runtime.Calendar.CurrentYear - age;
        Runtime.Analytics.SetUserBirthYear(birthYear);
        Log.Info("Gender set : " + gender + " Birth year: " + birthYear);
    }
}
