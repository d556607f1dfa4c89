/*
 * Carries one custom template ad from the network's callback to a raw image. The first enable
 * initialises the SDK and starts a loader; the loaded handler only stores the ad and raises
 * adLoaded. The next Update reads the picture, headline and template id, fills the image and
 * lowers the flag, so the assets are read once per ad and not every frame. The ad stays stored
 * afterwards because AdClicked reports on it.
 */
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Ads;

namespace Furrow.Game.Ads;

/// <summary>
/// A native ad in a raw image: when first enabled it asks AdMob for one custom template ad and shows its main
/// picture; the control on the picture reports clicks back to the network.
/// </summary>
public sealed class AdMobNativeAdvance : Behaviour
{
    /// <summary>
    /// True from an ad's arrival until Update has handled it.
    /// </summary>
    private bool adLoaded;
    private CustomNativeTemplateAd? customNativeTemplateAd;
    private const int NATIVE_AD_TEMPLATE_1 = 11863201;
    private const int NATIVE_AD_TEMPLATE_2 = 11863202;
    private Texture? mainImageTexture;
    private string? headline;
    private const string AdUnitId = "/6499/furrow/native-template";
    /// <summary>
    /// The same number as NATIVE_AD_TEMPLATE_2, written as text because the loader takes a string.
    /// </summary>
    private const string TemplateId = "11863202";
    private const string ApplicationId = "ca-app-pub-5127845601983271~2286407514";

    public RawImage? imgMain;

    private bool requested;

    /// <summary>The headline of the latest ad; kept, not shown.</summary>
    public string? Headline => headline;

    protected override void OnEnable()
    {
        // Disabling and enabling again does not ask for another ad; only a direct call to
        // RequestNativeAd does.
        if (requested) return;
        requested = true;
        Runtime.Ads.Google.Initialize(ApplicationId);
        adLoaded = false;
        RequestNativeAd();
    }

    public void RequestNativeAd()
    {
        var loader = Runtime.Ads.Google.CreateAdLoader(AdUnitId).ForCustomNativeAd(TemplateId).Build();
        loader.OnCustomNativeTemplateAdLoaded += HandleCustomNativeAdLoaded;
        loader.OnAdFailedToLoad += HandleNativeAdFailedToLoad;
        loader.LoadAd(new AdRequest.Builder().Build());
        Log.Info("Ad ID : " + loader.AdUnitId);
    }

    public void HandleCustomNativeAdLoaded(object? sender, CustomNativeEventArgs args)
    {
        // If a second ad arrives before Update runs, it replaces the first, which is then never
        // displayed.
        customNativeTemplateAd = args.nativeAd;
        adLoaded = true;
    }

    protected override void Update()
    {
        if (!adLoaded || customNativeTemplateAd == null) return;
        var ad = customNativeTemplateAd;
        mainImageTexture = ad.GetTexture2D("Image2");
        headline = ad.GetText("Headline");
        var template = ad.GetCustomTemplateId();
        Log.Info("temlate id : " + template);
        foreach (var name in ad.GetAvailableAssetNames()) Log.Info("available assets name : " + name);
        // Ids are compared as text: 11863201 becomes "11863201", without separators in any
        // culture. An ad with another id leaves the image unchanged.
        if (template == NATIVE_AD_TEMPLATE_1.ToString(CultureInfo.InvariantCulture))
        {
            if (imgMain != null) imgMain.Texture = mainImageTexture;
            Log.Info("template 1 displayed");
        }
        else if (template == NATIVE_AD_TEMPLATE_2.ToString(CultureInfo.InvariantCulture))
        {
            Log.Info("template 2 displayed");
            if (imgMain != null) imgMain.Texture = mainImageTexture;
        }
        // Lowered whichever template came, so an unmatched ad is not read again next frame.
        adLoaded = false;
    }

    /// <summary>
    /// A failure is only logged: adLoaded stays as it was and no retry is started.
    /// </summary>
    public void HandleNativeAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("Ad Loader fail event received with message: " + args.Message);

    public void HandleCustomNativeAdClicked(CustomNativeTemplateAd ad, string assetName) =>
        Log.Info("Native ad asset with name " + assetName + " was clicked.");

    /// <summary>The control on the picture: tells the network its main image was clicked.</summary>
    public void AdClicked()
    {
        if (customNativeTemplateAd == null)
        {
            Log.Info("No native ad to click yet");
            return;
        }
        customNativeTemplateAd.PerformClick("MainImage");
        customNativeTemplateAd.RecordImpression();
        Log.Info("Clicking on native MainImage");
    }
}
