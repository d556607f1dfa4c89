using System.Collections;
using System.Globalization;
using System.Xml;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Ads;

/// <summary>
/// What the three promotion views and the ad switch share: where their lists live, how an outside document is
/// read, and whether an entry is this game's own. The servers are settings; by default the local one that
/// <c>furrow serve-promo</c> runs.
/// </summary>
internal static class PromoFeed
{
    public const string ServerKey = "promo.server";
    public const string SwitchServerKey = "promo.switch_server";
    public const string DefaultServer = "http://127.0.0.1:8765/";
    public const string AppleFeed = "Int_Feat_Apple.xml";
    public const string GoogleFeed = "Int_Feat_Google.xml";
    public const string SwitchList = "Ads_iOS.xml";

    /// <summary>A file at the root of the server the settings name under <paramref name="key"/>.</summary>
    public static string At(Runtime runtime, string key, string file)
    {
        var server = runtime.Settings.GetString(key, DefaultServer);
        return server.EndsWith('/') ? server + file : server + "/" + file;
    }

    /// <summary>Android reads the Android address, an iPhone the Apple one, every other platform the web one.</summary>
    public static string ForPlatform(Runtime runtime, string ios, string web, string android) =>
        runtime.Platform.Platform switch
        {
            "Android" => android,
            "IPhonePlayer" or "iPhonePlayer" or "iOS" => ios,
            _ => web,
        };

    /// <summary>Feed and picture addresses come from the network: only absolute http and https ones are fetched.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0 && url!.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A picture address as the feed gives it, made absolute against the feed's own address when it names no
    /// scheme ("pics/a.png"), so that a feed and its pictures can move together.
    /// </summary>
    public static string Resolve(string feedAddress, string address)
    {
        var colon = address.IndexOf(':');
        var hasScheme = colon > 0 && char.IsAsciiLetter(address[0])
            && address[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
        if (hasScheme || !Uri.TryCreate(feedAddress, UriKind.Absolute, out var feed)) return address;
        return Uri.TryCreate(feed, address, out var resolved) ? resolved.AbsoluteUri : address;
    }

    /// <summary>
    /// A routine that downloads the list at <paramref name="address"/> and hands the document to
    /// <paramref name="read"/>; a refused address, a failed download or a bad document ends it with one line
    /// starting <paramref name="errorPrefix"/>.
    /// </summary>
    public static IEnumerator Fetch(Runtime runtime, string address, string errorPrefix, Action<XmlDocument> read)
    {
        if (!IsWebAddress(address))
        {
            runtime.Log.Info(errorPrefix + "'" + address + "' is not an http or https address");
            yield break;
        }
        var download = runtime.Web.Text(address);
        yield return new WaitUntil(() => download.IsDone);
        if (download.Error != null)
        {
            runtime.Log.Info(errorPrefix + download.Error);
            yield break;
        }
        var document = Read(download.Text, out var error);
        if (document == null)
        {
            runtime.Log.Info(errorPrefix + error);
            yield break;
        }
        read(document);
    }

    /// <summary>The document, or null with the reason; nothing in it is trusted.</summary>
    public static XmlDocument? Read(string text, out string? error) => SafeXml.Parse(text, out error, MaxCharacters);

    /// <summary>A list of a few dozen games is a few kilobytes; anything far larger is not a list.</summary>
    public const int MaxCharacters = 256 * 1024;

    /// <summary>The "id" attribute as a signed 16-bit number, or null when it is missing or not one.</summary>
    public static short? Id(XmlNode node)
    {
        var text = node.Attributes?["id"]?.Value;
        return short.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : null;
    }

    /// <summary>The whole text of the named child, or null when there is none.</summary>
    public static string? Child(XmlNode node, string name) => node.SelectSingleNode(name)?.InnerText;

    /// <summary>
    /// Whether a link leads to the game with this package identifier: the link is the identifier, or its "id"
    /// (store pages) or "p" (Amazon) query value is exactly it. A longer identifier is another game.
    /// </summary>
    public static bool NamesPackage(string? link, string identifier)
    {
        if (string.IsNullOrEmpty(link)) return false;
        link = link.Trim();
        if (link == identifier) return true;
        var query = link.IndexOf('?');
        if (query < 0) return false;
        var end = link.IndexOf('#', query);
        foreach (var pair in link[(query + 1)..(end < 0 ? link.Length : end)].Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            var key = pair[..eq];
            if (key is not ("id" or "p")) continue;
            if (Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' ')) == identifier) return true;
        }
        return false;
    }

    /// <summary>Every count node's id in turn; the last readable one counts. Unreadable ones are named in the log and passed over.</summary>
    public static int Count(XmlNodeList? nodes, int current, Log log, string view)
    {
        if (nodes == null) return current;
        foreach (XmlNode node in nodes)
        {
            if (Id(node) is { } n) current = n;
            else log.Warning(view + ": a count without a whole-number id (at most 16 bits) is passed over");
        }
        return current;
    }

    /// <summary>The next number of the rotation: 1, 2, …, count, then 1 again.</summary>
    public static double Next(double pick, int count) => pick < count ? pick + 1 : 1;

    /// <summary>The feed's entries carrying <paramref name="number"/>, in document order, with all three values.</summary>
    public static IEnumerable<(string PromoText, string ThumbUrl, string Link)> Entries(XmlNodeList? nodes, double number, Log log, string view)
    {
        if (nodes == null) yield break;
        foreach (XmlNode node in nodes)
        {
            var id = Id(node);
            if (id == null)
            {
                log.Warning(view + ": a game without a whole-number id (at most 16 bits) is passed over");
                continue;
            }
            if (id.Value != number) continue;
            var (text, thumb, link) = (Child(node, "promoText"), Child(node, "thumbURL"), Child(node, "Link"));
            if (text == null || thumb == null || link == null)
            {
                log.Warning(view + $": game {id} lacks promoText, thumbURL or Link and is passed over");
                continue;
            }
            yield return (text, thumb.Trim(), link.Trim());
        }
    }
}
