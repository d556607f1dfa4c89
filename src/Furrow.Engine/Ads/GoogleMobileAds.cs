using System.Numerics;

namespace Furrow.Engine.Ads;

/// <summary>Where a banner sits on the screen (the values are the SDK's).</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>A banner's size in reference pixels; the smart banner spans the screen's width.</summary>
public readonly record struct AdSize(int Width, int Height, string Name = "custom")
{
    public static readonly AdSize Banner = new(320, 50, "banner");
    public static readonly AdSize MediumRectangle = new(300, 250, "medium rectangle");
    public static readonly AdSize IABBanner = new(468, 60, "IAB banner");
    public static readonly AdSize Leaderboard = new(728, 90, "leaderboard");
    public static readonly AdSize SmartBanner = new((int)UiLayout.ReferenceWidth, 60, "smart banner");
}

/// <summary>A plain ad request: the simulation needs nothing from it.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>The message of a failed load.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched reward-based video grants.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>The custom native ad that arrived.</summary>
public sealed class CustomNativeEventArgs(CustomNativeTemplateAd nativeAd) : EventArgs
{
    public CustomNativeTemplateAd nativeAd { get; } = nativeAd;
}

/// <summary>The simulated Google Mobile Ads SDK.</summary>
public sealed class GoogleMobileAds
{
    /// <summary>The sample ad units a development build uses, one per format.</summary>
    public const string SampleBannerUnit = "sample/banner";
    public const string SampleNativeExpressUnit = "sample/native-express";
    public const string SampleInterstitialUnit = "sample/interstitial";
    public const string SampleRewardedVideoUnit = "sample/rewarded-video";

    private RewardBasedVideoAd? rewardBasedVideo;

    internal GoogleMobileAds(SimulatedAds ads)
    {
        Ads = ads;
        Network = ads.Network("admob", "AdMob");
    }

    internal SimulatedAds Ads { get; }

    /// <summary>The simulated network behind every format.</summary>
    public SimulatedNetwork Network { get; }

    /// <summary>The application id of the last initialisation, or null.</summary>
    public string? ApplicationId { get; private set; }

    /// <summary>Initialises the SDK with the game's application id.</summary>
    public void Initialize(string applicationId) => ApplicationId = applicationId ?? "";

    /// <summary>The SDK's one reward-based video object.</summary>
    public RewardBasedVideoAd RewardBasedVideo => rewardBasedVideo ??= new RewardBasedVideoAd(this);

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new(this, "banner", adUnitId, size, position);

    public NativeExpressAdView CreateNativeExpress(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId, size, position);

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);

    public AdLoader.Builder CreateAdLoader(string adUnitId) => new(this, adUnitId);
}

/// <summary>A banner: once loaded it is on screen unless hidden; its close button hides it.</summary>
public class BannerView
{
    private readonly GoogleMobileAds sdk;
    private readonly string format;
    private readonly AdSize size;
    private readonly AdPosition position;
    private AdPanel? panel;
    private bool loaded;
    private bool wanted = true;
    private int loadNumber;

    internal BannerView(GoogleMobileAds sdk, string format, string adUnitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        this.format = format;
        AdUnitId = adUnitId;
        this.size = size;
        this.position = position;
    }

    public string AdUnitId { get; }

    /// <summary>The size it was made with, in reference pixels.</summary>
    public Vector2 Size => new(size.Width, size.Height);

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>True while it is drawn.</summary>
    public bool IsVisible => panel?.IsVisible ?? false;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var number = ++loadNumber;
        sdk.Network.Request(format, AdUnitId, () =>
        {
            if (number != loadNumber) return;
            loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
            Refresh();
        }, message =>
        {
            if (number == loadNumber) OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
        });
    }

    public void Show()
    {
        wanted = true;
        Refresh();
    }

    public void Hide()
    {
        wanted = false;
        Refresh();
    }

    /// <summary>Removes the banner for good.</summary>
    public void Destroy()
    {
        loadNumber++;
        panel?.Remove();
        panel = null;
        loaded = false;
    }

    private void Refresh()
    {
        if (!loaded) return;
        if (wanted && panel is not { Object.IsDestroyed: false })
        {
            panel = sdk.Network.Open(format, new AdLayout(false, Size, position), () =>
            {
                wanted = false;
                panel = null;
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            }, () =>
            {
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
            });
        }
        panel?.SetShown(wanted);
    }
}

/// <summary>A native express view: a banner of its own size.</summary>
public sealed class NativeExpressAdView : BannerView
{
    internal NativeExpressAdView(GoogleMobileAds sdk, string adUnitId, AdSize size, AdPosition position)
        : base(sdk, "native express", adUnitId, size, position) { }
}

/// <summary>A full-screen ad: load, then show at most once.</summary>
public sealed class InterstitialAd
{
    private readonly GoogleMobileAds sdk;
    private bool loaded;
    private bool shown;

    internal InterstitialAd(GoogleMobileAds sdk, string adUnitId)
    {
        this.sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        sdk.Network.Request("interstitial", AdUnitId, () =>
        {
            loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }, message => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
    }

    public bool IsLoaded() => loaded && !shown;

    /// <summary>Puts the loaded ad on screen; true if it did.</summary>
    public bool Show()
    {
        if (!IsLoaded()) return false;
        shown = true;
        sdk.Network.Open("interstitial", AdLayout.Screen, () => OnAdClosed?.Invoke(this, EventArgs.Empty));
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        return true;
    }
}

/// <summary>The one reward-based video of the SDK: a full-screen video that grants its reward when watched and closed.</summary>
public sealed class RewardBasedVideoAd
{
    /// <summary>What the simulated video grants.</summary>
    public const string RewardType = "coins";
    public const double RewardAmount = 10;

    private readonly GoogleMobileAds sdk;
    private bool loaded;
    private int loadNumber;

    internal RewardBasedVideoAd(GoogleMobileAds sdk) => this.sdk = sdk;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        var number = ++loadNumber;
        loaded = false;
        sdk.Network.Request("rewarded video", adUnitId, () =>
        {
            if (number != loadNumber) return;
            loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }, message =>
        {
            if (number == loadNumber) OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
        });
    }

    public bool IsLoaded() => loaded;

    /// <summary>Plays the loaded video; true if it did.</summary>
    public bool Show()
    {
        if (!loaded) return false;
        loaded = false;
        sdk.Network.Open("rewarded video", AdLayout.Screen, () =>
        {
            OnAdRewarded?.Invoke(this, new Reward(RewardType, RewardAmount));
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }, () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdStarted?.Invoke(this, EventArgs.Empty);
        return true;
    }
}

/// <summary>Loads custom native template ads of one template for one ad unit.</summary>
public sealed class AdLoader
{
    private readonly GoogleMobileAds sdk;
    private readonly string templateId;

    private AdLoader(GoogleMobileAds sdk, string adUnitId, string templateId)
    {
        this.sdk = sdk;
        AdUnitId = adUnitId;
        this.templateId = templateId;
    }

    public string AdUnitId { get; }

    public event EventHandler<CustomNativeEventArgs>? OnCustomNativeTemplateAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        sdk.Network.Request("native " + templateId, AdUnitId,
            () => OnCustomNativeTemplateAdLoaded?.Invoke(this, new CustomNativeEventArgs(new CustomNativeTemplateAd(templateId, sdk.Network.DisplayName))),
            message => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
    }

    public sealed class Builder
    {
        private readonly GoogleMobileAds sdk;
        private readonly string adUnitId;
        private string templateId = "";

        internal Builder(GoogleMobileAds sdk, string adUnitId)
        {
            this.sdk = sdk;
            this.adUnitId = adUnitId;
        }

        public Builder ForCustomNativeAd(string id)
        {
            templateId = id ?? "";
            return this;
        }

        public AdLoader Build() => new(sdk, adUnitId, templateId);
    }
}

/// <summary>A custom native ad: named picture and text assets of the template it was asked for.</summary>
public sealed class CustomNativeTemplateAd
{
    private readonly string templateId;
    private readonly Dictionary<string, Texture> images;
    private readonly Dictionary<string, string> texts;
    private readonly List<string> clicks = new();

    internal CustomNativeTemplateAd(string templateId, string network)
    {
        this.templateId = templateId;
        var picture = Stripes();
        images = new() { ["Image2"] = picture, ["MainImage"] = picture };
        texts = new() { ["Headline"] = "Simulated ad · " + network + " native" };
    }

    /// <summary>The asset names clicked, oldest first.</summary>
    public IReadOnlyList<string> Clicks => clicks;

    /// <summary>How many impressions were recorded.</summary>
    public int Impressions { get; private set; }

    public Texture? GetTexture2D(string name) => images.GetValueOrDefault(name);

    public string? GetText(string name) => texts.GetValueOrDefault(name);

    public string GetCustomTemplateId() => templateId;

    public List<string> GetAvailableAssetNames() => [.. texts.Keys, .. images.Keys];

    public void PerformClick(string assetName) => clicks.Add(assetName);

    public void RecordImpression() => Impressions++;

    // yellow and black stripes: plainly not a real advertiser's picture
    private static Texture Stripes()
    {
        const int w = 64, h = 32;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var yellow = (x + y) / 8 % 2 == 0;
                rgba[i] = yellow ? (byte)242 : (byte)43;
                rgba[i + 1] = yellow ? (byte)182 : (byte)33;
                rgba[i + 2] = yellow ? (byte)50 : (byte)19;
                rgba[i + 3] = 255;
            }
        return new Texture(w, h, rgba);
    }
}
