using System.Collections;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Ads;

/// <summary>
/// The cross-promotion interstitial: an overlay the mediator makes once and keeps. It prepares the next game of
/// the feed in the background and shows itself only when the mediator asks and the game's picture has arrived.
/// Go opens the game's link; close hides it at once and prepares the next game.
/// </summary>
public sealed class CrossPromo : PromoView
{
    private WebDownload? www;
    private Canvas? thisCanv;
    public Text? txtTitle;
    public RawImage? imgPromo512;
    private bool network;

    /// <summary>The rotation's position, shared by every interstitial of the process.</summary>
    public static double pickGame;

    private Texture? picture;

    private protected override double Pick { get => pickGame; set => pickGame = value; }
    private protected override string ErrorPrefix => "Luvra Interstitial ERROR: ";
    private protected override string SelfMatched => "name matched intersitial";

    /// <summary>True while the interstitial is on screen.</summary>
    public bool IsShown => thisCanv is { Enabled: true } && (Group?.Alpha ?? 1f) > 0f;

    /// <summary>True when a picture has arrived, so the next show presents it.</summary>
    public bool IsReady => network && www is { IsDone: true } && picture != null;

    /// <summary>Shows the prepared game; true if it is on screen afterwards.</summary>
    public bool showLuvraAds()
    {
        if (!network) return false;
        if (!IsReady || thisCanv == null)
        {
            Log.Info("no ads available");
            return false;
        }
        RaiseAboveOthers(); // a banner may have come up since the feed was read
        thisCanv.Enabled = true;
        if (imgPromo512 != null) imgPromo512.Texture = picture;
        if (Group != null) Group.Alpha = 1;
        return true;
    }

    /// <summary>Reads the feed again.</summary>
    public void requestLuvraAds() => Restart(fresh: true);

    public void goPromoGame()
    {
        Runtime.Urls.Open(link);
        closePromoGame();
    }

    public void closePromoGame()
    {
        if (Group != null) Group.Alpha = 0;
        if (thisCanv != null) thisCanv.Enabled = false;
        // the game just shown is done with: the next show waits for the next game of the rotation
        www = null;
        picture = null;
        Restart(fresh: true);
    }

    private protected override bool Prepare()
    {
        thisCanv = Transform.Parent?.GameObject.GetComponent<Canvas>();
        txtTitle ??= Runtime.Find("_t8t_title")?.GetComponent<Text>();
        imgPromo512 ??= Runtime.Find("_promo512")?.GetComponent<RawImage>();
        if (thisCanv == null)
        {
            Log.Warning("CrossPromo: the view's parent has no Canvas, so it can never be shown");
            return false;
        }
        RaiseAboveOthers();
        thisCanv.Enabled = false;
        if (Group != null) Group.Alpha = 0;
        return true;
    }

    // above every other canvas; its own order is left out so that it stays put from run to run
    private void RaiseAboveOthers()
    {
        foreach (var canvas in Runtime.Ui.Canvases)
            if (canvas != thisCanv && canvas.SortingOrder >= thisCanv!.SortingOrder) thisCanv.SortingOrder = canvas.SortingOrder + 1;
    }

    private protected override void Processed() => network = true;

    private IEnumerator setThumb()
    {
        picture = null;
        www = null;
        if (!PictureAddressAllowed()) yield break;
        var download = www = Runtime.Web.Image(thumbURL);
        if (txtTitle != null) txtTitle.text = promoText;
        yield return new WaitUntil(() => download.IsDone);
        picture = Decode(download);
    }
}
