using System.Globalization;
using System.Numerics;

namespace Furrow.Engine.Ads;

/// <summary>
/// Stand-ins for the ad networks, which have no desktop SDKs. Each request loads after a short delay of unscaled
/// time and then fills or fails at random, as the settings say: <c>ads.&lt;network&gt;.fill</c> (0..1, default 1),
/// <c>ads.&lt;network&gt;.delay</c> (seconds, default 0.5) and <c>ads.seed</c> (whole number), so that a run
/// repeats. Every event is raised on the main thread at the start of a frame. A shown ad is a panel marked
/// "Simulated ad" with the network's name and a close button, on a canvas above the game's.
/// </summary>
public sealed class SimulatedAds
{
    /// <summary>The settings key of the seed every network's draws start from.</summary>
    public const string SeedKey = "ads.seed";

    /// <summary>The sorting order of the canvas the ads are drawn on.</summary>
    public const int CanvasOrder = 1000;

    /// <summary>The name of the root object holding the shown ads.</summary>
    public const string RootName = "Simulated ads";

    private readonly Runtime runtime;
    private readonly Dictionary<string, SimulatedNetwork> networks = new(StringComparer.Ordinal);
    private readonly List<(double Due, long Order, Action Action)> pending = new();
    private readonly List<AdPanel> panels = new();
    private long order;
    private GameObject? root;
    private GoogleMobileAds? google;
    private UnityAdsService? unity;
    private AppLovinService? appLovin;
    private StartAppService? startApp;

    internal SimulatedAds(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.BeforeUpdate += Tick;
    }

    internal Runtime Runtime => runtime;

    /// <summary>Google Mobile Ads: banners, native express, interstitials, reward-based video, custom native ads.</summary>
    public GoogleMobileAds Google => google ??= new GoogleMobileAds(this);

    /// <summary>Unity Ads: video placements.</summary>
    public UnityAdsService UnityAds => unity ??= new UnityAdsService(this);

    /// <summary>AppLovin: interstitials.</summary>
    public AppLovinService AppLovin => appLovin ??= new AppLovinService(this);

    /// <summary>StartApp: the splash ad.</summary>
    public StartAppService StartApp => startApp ??= new StartAppService(this);

    /// <summary>The ads on screen now, oldest first.</summary>
    public IReadOnlyList<AdPanel> Showing => panels.Where(p => p.IsVisible).ToList();

    /// <summary>The network of that settings key (for example "admob"), made on first use.</summary>
    public SimulatedNetwork Network(string key, string displayName)
    {
        if (!networks.TryGetValue(key, out var network))
        {
            var settings = runtime.Settings;
            var fill = settings.GetFloat($"ads.{key}.fill", 1f);
            var delay = settings.GetFloat($"ads.{key}.delay", 0.5f);
            var seed = settings.GetInt(SeedKey, 1);
            networks[key] = network = new SimulatedNetwork(this, key, displayName, Math.Clamp(fill, 0f, 1f), Math.Max(0f, delay), seed);
        }
        return network;
    }

    /// <summary>Runs <paramref name="action"/> at the start of the first frame at least <paramref name="seconds"/> of unscaled time from now.</summary>
    internal void After(double seconds, Action action) =>
        pending.Add((runtime.Time.UnscaledTime + seconds, order++, action));

    private void Tick()
    {
        if (pending.Count == 0) return;
        var now = runtime.Time.UnscaledTime + 1e-9;
        var due = pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList();
        if (due.Count == 0) return;
        pending.RemoveAll(p => p.Due <= now);
        foreach (var p in due) runtime.SafeCall(null, "simulated ad event", p.Action);
    }

    /// <summary>Puts an ad on screen; <paramref name="closed"/> runs when the player closes it.</summary>
    internal AdPanel Open(string name, string title, AdLayout layout, Action closed, Action? clicked)
    {
        var canvas = Root();
        var go = runtime.CreateObject(name, canvas.Transform);
        var panel = new AdPanel(this, go, closed) { FullScreen = layout.FullScreen };
        Build(go, title, layout, panel);
        // a tap on the ad itself is the advertiser's click; the simulation opens nothing
        if (clicked != null) go.AddComponent<Button>().Clicked += clicked;
        panels.Add(panel);
        return panel;
    }

    internal void Forget(AdPanel panel) => panels.Remove(panel);

    /// <summary>The full-screen ad on top, if one is showing: the menus' keys close it before anything under it.</summary>
    public AdPanel? TopFullScreen => panels.LastOrDefault(p => p.FullScreen && p.IsVisible);

    private GameObject Root()
    {
        if (root is { IsDestroyed: false }) return root;
        root = runtime.CreateObject(RootName);
        root.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        runtime.KeepAcrossLoads(root);
        return root;
    }

    private static void Build(GameObject go, string title, AdLayout layout, AdPanel panel)
    {
        var rect = go.AddComponent<UiRect>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = layout.Place();
        var background = go.AddComponent<Panel>();
        background.Color = layout.FullScreen ? new Color(0.06f, 0.09f, 0.13f) : new Color(0.98f, 0.93f, 0.55f);
        background.CornerRadius = layout.FullScreen ? 0 : 4;

        var ink = layout.FullScreen ? new Color(1f, 0.95f, 0.84f) : new Color(0.17f, 0.13f, 0.07f);
        if (layout.FullScreen)
        {
            Label(go, "Mark", "Simulated ad", 64, ink, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(900, 80), bold: true);
            Label(go, "Network", title, 34, ink, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(900, 50), bold: false);
            Label(go, "Note", "No real advertiser; close it to go on.", 24, ink.WithAlpha(0.7f), new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(900, 40), bold: false);
        }
        else
        {
            var mark = "Simulated ad · " + title;
            // one line: about 0.6 of the letter height per letter
            var size = Math.Clamp(Math.Min(layout.Size.Y * 0.4f, (layout.Size.X - 44) / (mark.Length * 0.6f)), 10, 28);
            Label(go, "Mark", mark, size, ink, new Vector2(0.5f, 0.5f), new Vector2(-12, 0), new Vector2(layout.Size.X - 40, layout.Size.Y), bold: true);
        }

        var close = go.Runtime.CreateObject("Close", go.Transform);
        var closeRect = close.AddComponent<UiRect>();
        closeRect.AnchorMin = closeRect.AnchorMax = closeRect.Pivot = new Vector2(1, 0);
        closeRect.AnchoredPosition = layout.FullScreen ? new Vector2(-24, 24) : new Vector2(-4, 4);
        closeRect.SizeDelta = layout.FullScreen ? new Vector2(150, 56) : new Vector2(28, Math.Min(28, layout.Size.Y - 8));
        var closePanel = close.AddComponent<Panel>();
        closePanel.Color = layout.FullScreen ? new Color(0.95f, 0.71f, 0.2f) : new Color(0.17f, 0.13f, 0.07f, 0.85f);
        closePanel.CornerRadius = 8;
        close.AddComponent<Button>().Clicked += panel.Close;
        Label(close, "Label", layout.FullScreen ? "Close" : "x", layout.FullScreen ? 28 : 18,
            layout.FullScreen ? new Color(0.17f, 0.13f, 0.07f) : Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, closeRect.SizeDelta, bold: true);
    }

    private static void Label(GameObject parent, string name, string value, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, bool bold)
    {
        var go = parent.Runtime.CreateObject(name, parent.Transform);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = box;
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
    }
}

/// <summary>One simulated network: its fill rate, load delay and the seeded draws that decide each fill.</summary>
public sealed class SimulatedNetwork
{
    private readonly SimulatedAds ads;
    private readonly Random draws;
    private readonly List<string> requests = new();

    internal SimulatedNetwork(SimulatedAds ads, string key, string displayName, float fill, float delay, int seed)
    {
        this.ads = ads;
        Key = key;
        DisplayName = displayName;
        Fill = fill;
        Delay = delay;
        draws = new Random(unchecked(seed * 31 + StableHash(key)));
    }

    /// <summary>The settings key, for example "admob".</summary>
    public string Key { get; }

    /// <summary>The name shown on its ads, for example "AdMob".</summary>
    public string DisplayName { get; }

    /// <summary>The share of requests that fill, 0 to 1.</summary>
    public float Fill { get; }

    /// <summary>Seconds of unscaled time a request takes to load.</summary>
    public float Delay { get; }

    /// <summary>Every request made, as "format unit", oldest first.</summary>
    public IReadOnlyList<string> Requests => requests;

    /// <summary>Starts a load: after <see cref="Delay"/>, <paramref name="filled"/> or <paramref name="failed"/> with a message runs on the main thread.</summary>
    internal void Request(string format, string adUnit, Action filled, Action<string> failed)
    {
        requests.Add(format + " " + adUnit);
        var fills = Fill >= 1f || draws.NextDouble() < Fill;
        ads.After(Delay, () =>
        {
            if (fills) filled();
            else failed("No fill");
        });
    }

    /// <summary>Puts one of this network's ads on screen.</summary>
    internal AdPanel Open(string format, AdLayout layout, Action closed, Action? clicked = null) =>
        ads.Open(DisplayName + " " + format, DisplayName + " " + format, layout, closed, clicked);

    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return (int)hash;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{DisplayName} (fill {Fill}, {Delay} s)");
}

/// <summary>Where a shown ad sits: the whole screen, or a banner of a size at a position.</summary>
internal readonly record struct AdLayout(bool FullScreen, Vector2 Size, AdPosition Position)
{
    public static AdLayout Screen => new(true, Vector2.Zero, AdPosition.Center);

    public (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size) Place()
    {
        if (FullScreen) return (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var anchor = Position switch
        {
            AdPosition.Top => new Vector2(0.5f, 0),
            AdPosition.Bottom => new Vector2(0.5f, 1),
            AdPosition.TopLeft => new Vector2(0, 0),
            AdPosition.TopRight => new Vector2(1, 0),
            AdPosition.BottomLeft => new Vector2(0, 1),
            AdPosition.BottomRight => new Vector2(1, 1),
            _ => new Vector2(0.5f, 0.5f),
        };
        return (anchor, anchor, anchor, Vector2.Zero, Size);
    }
}

/// <summary>An ad on screen. Closing it (its button, or <see cref="Close"/>) removes it at once.</summary>
public sealed class AdPanel
{
    private readonly SimulatedAds ads;
    private readonly Action closed;

    internal AdPanel(SimulatedAds ads, GameObject go, Action closed)
    {
        this.ads = ads;
        Object = go;
        this.closed = closed;
    }

    /// <summary>The panel's object under the ads' canvas, named "NETWORK FORMAT" (its button is the child "Close").</summary>
    public GameObject Object { get; }

    /// <summary>Whether it covers the screen (an interstitial, a splash), rather than a banner's strip.</summary>
    public bool FullScreen { get; init; }

    /// <summary>True while it is on screen.</summary>
    public bool IsVisible => !Object.IsDestroyed && !Object.DestroyRequested && Object.ActiveInHierarchy;

    /// <summary>Hides a banner without closing it.</summary>
    internal void SetShown(bool shown)
    {
        if (!Object.IsDestroyed) Object.SetActive(shown);
    }

    /// <summary>Takes it off the screen and tells its ad.</summary>
    public void Close()
    {
        if (Object.IsDestroyed || Object.DestroyRequested) return;
        Remove();
        closed();
    }

    /// <summary>Takes it off without telling anyone (a banner destroyed by its owner).</summary>
    internal void Remove()
    {
        if (Object.IsDestroyed || Object.DestroyRequested) return;
        Object.SetActive(false);
        ads.Runtime.Destroy(Object);
        ads.Forget(this);
    }
}
