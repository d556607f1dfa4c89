using System.Collections;
using System.Xml;
using Furrow.Engine;

namespace Furrow.Game.Ads;

/// <summary>
/// What the three promotion views share: the feed's addresses, its download and reading, and the rotation that
/// picks the next game, never this game's own entry and each entry at most once until the player moves on.
/// One feed routine runs at a time; a restart ends the one still waiting.
/// </summary>
public abstract class PromoView : Behaviour
{
    private protected string promoText = "";
    private protected string thumbURL = "";
    private protected string link = "";
    public string crossPromoXMLUrlIOS = "";
    public string crossPromoXMLUrlWeb = "";
    public string crossPromoXMLUrlAndroid = "";
    private protected int countAds = 3;

    private Routine? feed;
    private Routine? thumb;
    private string feedAddress = "";
    // the numbers tried since the last fresh start, so a feed of nothing but this game ends
    private readonly HashSet<double> tried = new();

    private protected PromoView() { }

    /// <summary>The class's own rotation counter.</summary>
    private protected abstract double Pick { get; set; }

    /// <summary>What the view's error lines start with.</summary>
    private protected abstract string ErrorPrefix { get; }

    /// <summary>The line written when the picked entry is this game.</summary>
    private protected abstract string SelfMatched { get; }

    /// <summary>The game picked last: its text, picture address and link.</summary>
    public (string PromoText, string ThumbUrl, string Link) Picked => (promoText, thumbURL, link);

    private protected CanvasGroup? Group => GetComponent<CanvasGroup>();

    private string ViewName => GetType().Name;

    protected override void Awake()
    {
        if (crossPromoXMLUrlIOS.Length == 0) crossPromoXMLUrlIOS = PromoFeed.At(Runtime, PromoFeed.ServerKey, PromoFeed.AppleFeed);
        if (crossPromoXMLUrlWeb.Length == 0) crossPromoXMLUrlWeb = PromoFeed.At(Runtime, PromoFeed.ServerKey, PromoFeed.GoogleFeed);
        if (crossPromoXMLUrlAndroid.Length == 0) crossPromoXMLUrlAndroid = PromoFeed.At(Runtime, PromoFeed.ServerKey, PromoFeed.GoogleFeed);
    }

    protected override void Start() => Restart(fresh: true);

    /// <summary>Starts the feed routine again; a fresh start forgets which entries were tried.</summary>
    private protected void Restart(bool fresh)
    {
        if (fresh) tried.Clear();
        StopCoroutine(feed!);
        feed = StartCoroutine(Feed());
    }

    /// <summary>Readies the view for a new feed; false when it cannot show anything at all.</summary>
    private protected abstract bool Prepare();

    /// <summary>After a feed was read.</summary>
    private protected virtual void Processed() { }

    /// <summary>After the picked game's values were stored, before its picture is fetched.</summary>
    private protected virtual void Picking() { }

    private IEnumerator Feed()
    {
        if (!Prepare()) yield break;
        feedAddress = PromoFeed.ForPlatform(Runtime, crossPromoXMLUrlIOS, crossPromoXMLUrlWeb, crossPromoXMLUrlAndroid);
        yield return PromoFeed.Fetch(Runtime, feedAddress, ErrorPrefix, document =>
        {
            ProcessGamesCount(document.SelectNodes("games/count"));
            ProcessGames(document.SelectNodes("games/game"));
            Processed();
        });
    }

    public void ProcessGamesCount(XmlNodeList? nodes) => countAds = PromoFeed.Count(nodes, countAds, Log, ViewName);

    public void ProcessGames(XmlNodeList? nodes)
    {
        Pick = PromoFeed.Next(Pick, countAds);
        if (!tried.Add(Pick))
        {
            Log.Info(ViewName + ": every game of the feed was tried; none to promote");
            return;
        }
        foreach (var (text, thumbUrl, gameLink) in PromoFeed.Entries(nodes, Pick, Log, ViewName))
        {
            if (PromoFeed.NamesPackage(gameLink, Runtime.Platform.PackageIdentifier))
            {
                Log.Info(SelfMatched);
                if (tried.Count >= countAds) Log.Info(ViewName + ": every game of the feed was tried; none to promote");
                else Restart(fresh: false);
                return;
            }
            (promoText, thumbURL, link) = (text, PromoFeed.Resolve(feedAddress, thumbUrl), gameLink);
            Picking();
            StopCoroutine(thumb!);
            thumb = StartCoroutine("setThumb");
        }
    }

    /// <summary>The picture of the picked game, or null (and one line) when it did not arrive or is not a PNG.</summary>
    private protected Texture? Decode(Engine.Services.WebDownload download)
    {
        if (download.Error != null || download.Progress != 1f)
        {
            Log.Info(ErrorPrefix + (download.Error ?? "the picture did not arrive"));
            return null;
        }
        var picture = Png.Decode(download.Bytes, out var error);
        if (picture == null) Log.Info(ErrorPrefix + "the picture '" + download.Url + "' cannot be shown: " + error);
        return picture;
    }

    /// <summary>True when the picked game's picture address may be fetched; otherwise says why.</summary>
    private protected bool PictureAddressAllowed()
    {
        if (PromoFeed.IsWebAddress(thumbURL)) return true;
        Log.Info(ErrorPrefix + "'" + thumbURL + "' is not an http or https address");
        return false;
    }
}

/// <summary>A small promotion placed in a scene: hidden until its picture has arrived, then shown with its text.</summary>
public abstract class PromoTile : PromoView
{
    public RawImage? promoImage;

    private protected PromoTile() { }

    private protected abstract Text? Label { get; }

    /// <summary>True while the tile is visible.</summary>
    public bool IsShown => (Group?.Alpha ?? 0f) > 0f;

    protected override void Awake()
    {
        base.Awake();
        // hidden from the first frame, not only once the feed routine runs
        if (Group != null) Group.Alpha = 0;
    }

    /// <summary>The tile's button: opens the game, hides the tile and shows the next game when its picture has arrived.</summary>
    public void goPromoGame()
    {
        Runtime.Urls.Open(link);
        Restart(fresh: true);
    }

    private protected override bool Prepare()
    {
        if (Group != null) Group.Alpha = 0;
        return true;
    }

    private protected override void Picking() => Log.Info("starting thumb setting : " + thumbURL);

    private IEnumerator setThumb()
    {
        if (!PictureAddressAllowed()) yield break;
        var (download, text) = (Runtime.Web.Image(thumbURL), promoText);
        yield return new WaitUntil(() => download.IsDone);
        var picture = Decode(download);
        if (picture == null) yield break;
        if (promoImage != null) promoImage.Texture = picture;
        if (Label != null) Label.text = text;
        if (Group != null) Group.Alpha = 1;
    }
}

/// <summary>A promotion icon with the game's name.</summary>
public sealed class PromoIcon : PromoTile
{
    public Text? gameName;

    /// <summary>The rotation's position, shared by every icon of the process.</summary>
    public static double pickGame;

    private protected override double Pick { get => pickGame; set => pickGame = value; }
    private protected override string ErrorPrefix => "ICON ERROR: ";
    private protected override string SelfMatched => "ICON name matched";
    private protected override Text? Label => gameName;
}

/// <summary>A promotion banner with the game's text.</summary>
public sealed class PromoBanner : PromoTile
{
    public Text? bannerText;

    /// <summary>The rotation's position, shared by every banner of the process.</summary>
    public static double pickGame;

    private protected override double Pick { get => pickGame; set => pickGame = value; }
    private protected override string ErrorPrefix => "Luvra icon ERROR: ";
    private protected override string SelfMatched => "luvra icon name matched";
    private protected override Text? Label => bannerText;
}
