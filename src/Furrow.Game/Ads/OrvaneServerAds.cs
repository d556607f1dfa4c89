using System.Collections;
using System.Xml;
using Furrow.Engine;

namespace Furrow.Game.Ads;

/// <summary>
/// The maker's per-game ad switch: a process-wide component that downloads the ad-switch list once, finds this
/// game's entry by its exact package identifier and publishes the result in <see cref="adsEnabling"/> (true
/// unless this game's entry says exactly "false").
/// </summary>
public sealed class OrvaneServerAds : Behaviour
{
    private const string ErrorPrefix = "Luvra icon ERROR: ";

    public bool adsEnabling = true;
    private static OrvaneServerAds? _instance;
    private string promoText = "";
    private string adsValue = "";
    public string crossPromoXMLUrlIOS = "";
    public string crossPromoXMLUrlWeb = "";
    public string crossPromoXMLUrlAndroid = "";
    private int countAds = 3;

    /// <summary>The id of the entry examined last.</summary>
    public static double pickGame;

    /// <summary>The recorded switch, or null.</summary>
    public static OrvaneServerAds? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>The switch of <paramref name="runtime"/>: the recorded one, else a live one found in its scenes.</summary>
    public static OrvaneServerAds? Find(Runtime runtime)
    {
        if (Instance is { } recorded && recorded.Runtime == runtime) return recorded;
        _instance = runtime.FindObjectOfType<OrvaneServerAds>();
        if (_instance != null) runtime.KeepAcrossLoads(_instance.GameObject);
        return _instance;
    }

    internal static void ResetProcessState()
    {
        _instance = null;
        pickGame = 0;
    }

    /// <summary>The entry count the list gave.</summary>
    public int CountAds => countAds;

    protected override void Awake()
    {
        adsEnabling = true;
        if (Instance == null || Instance.Runtime != Runtime)
        {
            _instance = this;
            Runtime.KeepAcrossLoads(GameObject);
        }
        else if (_instance != this)
        {
            Destroy(GameObject);
            return;
        }
        var server = PromoFeed.SwitchServerKey;
        if (crossPromoXMLUrlIOS.Length == 0) crossPromoXMLUrlIOS = PromoFeed.At(Runtime, server, PromoFeed.SwitchList);
        if (crossPromoXMLUrlWeb.Length == 0) crossPromoXMLUrlWeb = PromoFeed.At(Runtime, server, PromoFeed.SwitchList);
        if (crossPromoXMLUrlAndroid.Length == 0) crossPromoXMLUrlAndroid = PromoFeed.At(Runtime, server, PromoFeed.SwitchList);
    }

    protected override void Start() => StartCoroutine(Download());

    private IEnumerator Download() =>
        PromoFeed.Fetch(Runtime, PromoFeed.ForPlatform(Runtime, crossPromoXMLUrlIOS, crossPromoXMLUrlWeb, crossPromoXMLUrlAndroid), ErrorPrefix, document =>
        {
            ProcessGamesCount(document.SelectNodes("games/count"));
            ProcessGames(document.SelectNodes("games/game"));
        });

    public void ProcessGamesCount(XmlNodeList? nodes) => countAds = PromoFeed.Count(nodes, countAds, Log, nameof(OrvaneServerAds));

    /// <summary>Walks the entries by their own ids until the one whose bundleId is exactly this game's identifier.</summary>
    public void ProcessGames(XmlNodeList? nodes)
    {
        if (nodes == null) return;
        var identifier = Runtime.Platform.PackageIdentifier;
        foreach (XmlNode node in nodes)
        {
            if (PromoFeed.Id(node) is not { } id)
            {
                Log.Warning(nameof(OrvaneServerAds) + ": a game without a whole-number id (at most 16 bits) is passed over");
                continue;
            }
            pickGame = id;
            Log.Info("id : " + id);
            var bundle = PromoFeed.Child(node, "bundleId");
            if (bundle == null)
            {
                Log.Warning(nameof(OrvaneServerAds) + $": game {id} has no bundleId and is passed over");
                continue;
            }
            promoText = bundle.Trim();
            if (promoText == identifier)
            {
                Log.Info("Bundle Identifier matched");
                adsValue = (PromoFeed.Child(node, "adsEnabled") ?? "").Trim();
                adsEnabling = adsValue != "false";
                return;
            }
            Log.Info("finding next game id");
            Log.Info("game not found so enablind default ads true");
            adsEnabling = true;
        }
    }
}
