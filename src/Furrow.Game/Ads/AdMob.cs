/*
 * Requests AdMob ads and then shows or hides them, with one field per kind of ad. A request method
 * picks the ad unit, stores the ad object in its field and starts the load; the show and hide
 * methods act on whatever that field holds, so a request must come first. Banner, native express
 * and rewarded video have their handlers attached before the load starts, while the two
 * interstitials have none and are asked with IsLoaded at show time. Rewarded video has no show
 * method here; the shared object is reachable through its public field.
 */
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Ads;
using Furrow.Engine.Services;

namespace Furrow.Game.Ads;

/// <summary>
/// The thin layer over the AdMob network: creates, loads, shows and hides its ads for five formats and writes
/// every event it hears to the log. Events change nothing in the game. The mediator makes one and keeps it.
/// </summary>
public sealed class AdMob
{
    private readonly Runtime runtime;

    /// <summary>
    /// Null until the first RequestBanner, which is why show and hide before then do nothing. Only
    /// a further RequestBanner destroys the view.
    /// </summary>
    public BannerView? bannerView;
    private NativeExpressAdView? nativeExpressAdView;
    private InterstitialAd? interstitial;
    /// <summary>
    /// Kept apart from the other interstitial so that requesting or showing one leaves the other as
    /// it was.
    /// </summary>
    private InterstitialAd? houseInterstitial;
    public RewardBasedVideoAd? rewardBasedVideo;
    /// <summary>
    /// Read only at the moment a native ad finishes loading. Setting it does not hide a view
    /// already on screen; HideAdmobNative does that, and does not change this flag.
    /// </summary>
    public bool hideNative;
    private readonly string note5, lgg2, s6, tab, lgg3, lgg3b;

    public AdMob(Runtime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        // test handsets of the ad account; no request names them
        note5 = "3F2A9C41D07E5B8806C4E1A2F9B7D350";
        lgg2 = "8C01E7B2A49F3D6615E0C8B7A2D49F13";
        s6 = "D4A7C2E90B1F38657A0E4C9B2D81F6A3";
        tab = "71B3E0F8C25A4D9612E7B0C3A85F4D29";
        lgg3 = "A9E4F1C73B0D2865D1C8A4E7F0B39C52";
        lgg3b = "5E0B9D2A7C4F1836B2A7E9D0C14F8B65";
    }

    /// <summary>The six test handsets, for whoever needs them.</summary>
    public IReadOnlyList<string> TestDevices => [note5, lgg2, s6, tab, lgg3, lgg3b];

    private Log Log => runtime.Log;
    private GoogleMobileAds Sdk => runtime.Ads.Google;

    // a development build always asks for the network's sample ads
    private string Unit(string given, string sample) => runtime.Platform.IsDebugBuild ? sample : given;

    /// <summary>
    /// Nothing is set on the builder, so the requests differ only in their ad unit and format.
    /// </summary>
    private static AdRequest Plain() => new AdRequest.Builder().Build();

    public void RequestBanner(string adID, AdSize adSize, AdPosition adPosition)
    {
        // The old view goes before the field is overwritten; afterwards nothing here could reach
        // it to hide or destroy it.
        bannerView?.Destroy();
        bannerView = Sdk.CreateBanner(Unit(adID, GoogleMobileAds.SampleBannerUnit), adSize, adPosition);
        bannerView.OnAdLoaded += HandleOnAdLoaded;
        // Handlers go on before LoadAd so that no event of this load can come ahead of them.
        AttachViewHandlers(bannerView);
        bannerView.LoadAd(Plain());
    }

    public void ShowAdmobBanner() => bannerView?.Show();

    public void HideAdmobBanner() => bannerView?.Hide();

    /// <summary>
    /// Replaces any earlier native view, as RequestBanner does for banners. The caller chooses the
    /// position, but the size is fixed at 360 by 320.
    /// </summary>
    public void RequestNativeExpressAdView(string adID, AdPosition adPosition)
    {
        nativeExpressAdView?.Destroy();
        nativeExpressAdView = Sdk.CreateNativeExpress(Unit(adID, GoogleMobileAds.SampleNativeExpressUnit), new AdSize(360, 320), adPosition);
        // The native view has its own loaded handler because it must also obey hideNative; the
        // other four events are shared with the banner.
        nativeExpressAdView.OnAdLoaded += HandleOnAdLoadedNative;
        AttachViewHandlers(nativeExpressAdView);
        nativeExpressAdView.LoadAd(Plain());
    }

    /// <summary>
    /// Takes the events that banner and native express treat alike. OnAdLoaded is left to the
    /// callers, since their handlers differ. Call it once per new view: a second call on the same
    /// view would log each of these events twice.
    /// </summary>
    private void AttachViewHandlers(BannerView view)
    {
        view.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        view.OnAdOpening += HandleOnAdOpened;
        view.OnAdClosed += HandleOnAdClosed;
        view.OnAdLeavingApplication += HandleOnAdLeavingApplication;
    }

    public void ShowAdmobNative() => nativeExpressAdView?.Show();

    public void HideAdmobNative() => nativeExpressAdView?.Hide();

    /// <summary>
    /// The new ad takes the stored one's place at once. Even if the earlier one had loaded,
    /// ShowInterstitial returns false until the new one is ready, so request again only after
    /// showing.
    /// </summary>
    public void RequestInterstitial(string adUnitId)
    {
        interstitial = Sdk.CreateInterstitial(Unit(adUnitId, GoogleMobileAds.SampleInterstitialUnit));
        interstitial.LoadAd(Plain());
    }

    /// <summary>Shows the stored interstitial if it has loaded; true if it did. Never requests a new one.</summary>
    public bool ShowInterstitial() => interstitial != null && interstitial.IsLoaded() && interstitial.Show();

    public void RequestHouseInterstitial(string adUnitId)
    {
        houseInterstitial = Sdk.CreateInterstitial(Unit(adUnitId, GoogleMobileAds.SampleInterstitialUnit));
        houseInterstitial.LoadAd(Plain());
    }

    /// <summary>
    /// The checks run left to right: with no ad requested, or one still loading, the result is
    /// false and Show is not called. Otherwise the result is whatever Show returns.
    /// </summary>
    public bool ShowHouseInterstitial() => houseInterstitial != null && houseInterstitial.IsLoaded() && houseInterstitial.Show();

    public void RequestRewardBasedVideo(string adUnitId)
    {
        rewardBasedVideo = Sdk.RewardBasedVideo;
        // the one shared video object: detach first so a second request does not log every event twice
        rewardBasedVideo.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        // Removing a handler that was not attached does nothing in C#, so the first request passes
        // through these lines unharmed. Each handler added below needs its matching removal here.
        rewardBasedVideo.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening -= HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted -= HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        // The unit is passed with the load, not at creation as for the other formats, because the
        // one object serves every request.
        rewardBasedVideo.LoadAd(Plain(), Unit(adUnitId, GoogleMobileAds.SampleRewardedVideoUnit));
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log.Info("OnAdLoaded event received.");

    public void HandleOnAdLoadedNative(object? sender, EventArgs args)
    {
        Log.Info("OnAdLoaded event received.");
        // A load can finish after the game has stopped wanting the ad, so the wish is checked on
        // arrival. The view is hidden, not destroyed, and ShowAdmobNative can still bring it up.
        if (hideNative) nativeExpressAdView?.Hide();
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Log.Info("Interstitial Failed to load: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoClosed event received");

    // nothing is granted: the line is all a reward does
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args) =>
        Log.Info("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLeftApplication event received");
}
