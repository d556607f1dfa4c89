namespace Furrow.Engine.Ads;

/// <summary>The simulated Unity Ads: one video placement, loaded at initialisation and again after each show.</summary>
public sealed class UnityAdsService
{
    private readonly SimulatedNetwork network;
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);

    internal UnityAdsService(SimulatedAds ads) => network = ads.Network("unityads", "Unity Ads");

    public SimulatedNetwork Network => network;

    /// <summary>The placement every game has.</summary>
    public const string VideoPlacement = "video";

    public bool IsSupported => true;

    public bool IsInitialized { get; private set; }

    public string? GameId { get; private set; }

    public void Initialize(string gameId)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId ?? "";
        Load(VideoPlacement);
    }

    public bool IsReady(string placement) => ready.Contains(placement);

    /// <summary>Plays a ready placement; true if it did.</summary>
    public bool Show(string placement)
    {
        if (!ready.Remove(placement)) return false;
        network.Open(placement, AdLayout.Screen, () => Load(placement));
        return true;
    }

    private void Load(string placement) => network.Request(placement, GameId ?? "", () => ready.Add(placement), _ => { });
}

/// <summary>The simulated AppLovin: an SDK key, and one interstitial for the default zone preloaded at a time.</summary>
public sealed class AppLovinService
{
    private readonly SimulatedNetwork network;
    private bool preloading;
    private bool preloaded;

    internal AppLovinService(SimulatedAds ads) => network = ads.Network("applovin", "AppLovin");

    public SimulatedNetwork Network => network;

    public string? SdkKey { get; private set; }

    /// <summary>How many times the SDK was initialised.</summary>
    public int Initializations { get; private set; }

    public void SetSdkKey(string key) => SdkKey = key ?? "";

    public void InitializeSdk() => Initializations++;

    /// <summary>Starts loading an interstitial unless one is loading or loaded.</summary>
    public void PreloadInterstitial()
    {
        if (preloading || preloaded) return;
        preloading = true;
        network.Request("interstitial", SdkKey ?? "", () =>
        {
            preloading = false;
            preloaded = true;
        }, _ => preloading = false);
    }

    public bool HasPreloadedInterstitial() => preloaded;

    /// <summary>Shows the preloaded interstitial; true if it did.</summary>
    public bool ShowInterstitial()
    {
        if (!preloaded) return false;
        preloaded = false;
        network.Open("interstitial", AdLayout.Screen, () => { });
        return true;
    }
}

/// <summary>The simulated StartApp: a splash ad that loads and then covers the screen until closed.</summary>
public sealed class StartAppService
{
    private readonly SimulatedNetwork network;
    private bool busy;

    internal StartAppService(SimulatedAds ads) => network = ads.Network("startapp", "StartApp");

    public SimulatedNetwork Network => network;

    public string? ApplicationId { get; private set; }

    /// <summary>Splash requests received, harmless repeats included.</summary>
    public int SplashRequests { get; private set; }

    /// <summary>Initialises the layer; an empty application id is refused, as the real one refuses it.</summary>
    public void Initialize(string applicationId)
    {
        if (string.IsNullOrWhiteSpace(applicationId))
            throw new ArgumentException("StartApp needs an application id; set it before its first use.", nameof(applicationId));
        ApplicationId = applicationId;
    }

    public bool IsInitialized => ApplicationId != null;

    /// <summary>Loads and shows the splash; a request while one is loading or on screen does nothing.</summary>
    public void ShowSplash()
    {
        if (!IsInitialized) throw new InvalidOperationException("Initialize StartApp with its application id before showing its splash.");
        SplashRequests++;
        if (busy) return;
        busy = true;
        network.Request("splash", ApplicationId!, () => network.Open("splash", AdLayout.Screen, () => busy = false), _ => busy = false);
    }
}
