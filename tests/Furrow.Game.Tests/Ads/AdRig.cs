using System.Text;
using Furrow.Engine;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;
using Furrow.Engine.Tests.Services;
using Furrow.Game.Ads;
using Furrow.Game.Boot;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Ads;

/// <summary>
/// A game runtime over the repository's content whose promotion server is a real HTTP server on 127.0.0.1,
/// with the views and the mediator built in code. Downloads take real time, so waits pump frames with short
/// pauses up to a wall-clock bound.
/// </summary>
public sealed class AdRig : IDisposable
{
    public const string OwnId = "com.furrow.game";

    private readonly List<string> paths = new();

    public AdRig(string settings = "", string platform = "Linux")
    {
        Runtime = GameBoot.Create(new GameOptions { ContentRoot = GameHost.ContentRoot });
        Runtime.RethrowExceptions = true;
        Runtime.Settings = Settings.Parse(
            $"promo.server = {Server.Url("/")}\npromo.switch_server = {Server.Url("/switch/")}\nads.admob.delay = 0\nads.startapp.delay = 0\n" + settings,
            Runtime.Log);
        Runtime.Platform = new PlatformInfo(platform, OwnId, isDebugBuild: false, "1.0");
        Host = new HeadlessHost(Runtime);
    }

    public LocalHttpServer Server { get; } = new();
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public IReadOnlyList<string> Log => Host.Log;

    /// <summary>The paths requested, in order.</summary>
    public IReadOnlyList<string> Requested
    {
        get { lock (paths) return paths.ToArray(); }
    }

    public int RequestsFor(string path) => Requested.Count(p => p == path);

    public void Serve(string path, string body, string type = "application/xml") => Serve(path, Encoding.UTF8.GetBytes(body), type);

    public void Serve(string path, byte[] body, string type) =>
        Server.Route(path, async (stream, token) =>
        {
            lock (paths) paths.Add(path);
            await LocalHttpServer.WriteHead(stream, 200, "OK", body.Length, type, token);
            await stream.WriteAsync(body, token);
        });

    /// <summary>A feed of games (id, text, picture, link) with a count.</summary>
    public static string Feed(int count, params (string Id, string Text, string Thumb, string Link)[] games)
    {
        var xml = new StringBuilder($"<games><count id=\"{count}\"/>");
        foreach (var g in games)
            xml.Append($"<game id=\"{g.Id}\"><promoText>{g.Text}</promoText><thumbURL>{g.Thumb}</thumbURL><Link>{g.Link}</Link></game>");
        return xml.Append("</games>").ToString();
    }

    public static string StoreLink(string id) => "https://play.google.com/store/apps/details?id=" + id;

    /// <summary>Serves a one-colour picture at <paramref name="path"/> and returns its absolute address.</summary>
    public string Picture(string path, Color color)
    {
        var rgba = new byte[8 * 8 * 4];
        for (var i = 0; i < 64; i++)
        {
            rgba[i * 4] = (byte)(color.R * 255);
            rgba[i * 4 + 1] = (byte)(color.G * 255);
            rgba[i * 4 + 2] = (byte)(color.B * 255);
            rgba[i * 4 + 3] = 255;
        }
        Serve(path, Png.Encode(new Texture(8, 8, rgba)), "image/png");
        return Server.Url(path);
    }

    /// <summary>The cross-promotion interstitial under a canvas of its own, as the template makes it.</summary>
    public CrossPromo CrossPromo(Action<CrossPromo>? setUp = null)
    {
        using (Runtime.BeginBuild())
        {
            var canvas = Runtime.CreateObject("Promo");
            canvas.AddComponent<Canvas>();
            var view = Runtime.CreateObject("View", canvas.Transform);
            view.AddComponent<CanvasGroup>();
            var promo = view.AddComponent<CrossPromo>();
            promo.txtTitle = Runtime.CreateObject("_t8t_title", view.Transform).AddComponent<Text>();
            promo.imgPromo512 = Runtime.CreateObject("_promo512", view.Transform).AddComponent<RawImage>();
            setUp?.Invoke(promo);
            return promo;
        }
    }

    public T Tile<T>() where T : PromoTile, new()
    {
        using (Runtime.BeginBuild())
        {
            var go = Runtime.CreateObject(typeof(T).Name);
            go.AddComponent<CanvasGroup>();
            var tile = go.AddComponent<T>();
            tile.promoImage = go.AddComponent<RawImage>();
            var label = Runtime.CreateObject("Label", go.Transform).AddComponent<Text>();
            if (tile is PromoIcon icon) icon.gameName = label;
            if (tile is PromoBanner banner) banner.bannerText = label;
            return tile;
        }
    }

    public OrvaneSdk Mediator(params AdSequence[] sequences) => Mediator(sdk => sdk.adSequences = sequences.ToList());

    public OrvaneSdk Mediator(Action<OrvaneSdk> setUp)
    {
        using (Runtime.BeginBuild())
        {
            var sdk = Runtime.CreateObject("Ads").AddComponent<OrvaneSdk>();
            sdk.gpStartAppApplicationID = "208";
            setUp(sdk);
            return sdk;
        }
    }

    /// <summary>Frames, with short pauses for the network, until the condition holds (a bound of 20 s of wall time, not a timing).</summary>
    public void Pump(string what, Func<bool> condition) => Pump(Host, what, condition);

    /// <summary>The same for any host.</summary>
    public static void Pump(HeadlessHost host, string what, Func<bool> condition, Action? everyFrame = null)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"{what}: not within 20 s. Log:\n{string.Join("\n", host.Log)}");
            host.Frame();
            everyFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames for a while, letting the network answer anything still open.</summary>
    public void Settle(int frames = 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>The log lines written from now on.</summary>
    public Func<IReadOnlyList<string>> LinesFromNow()
    {
        var mark = Log.Count;
        return () => Log.Skip(mark).ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
        Runtime.Web.Dispose();
        Server.Dispose();
    }
}
