using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Flow;

/// <summary>The addresses the menus open, each a setting; one that is not set opens nothing and says so.</summary>
public static class StoreLinks
{
    public const string DeveloperPageKey = "url.developer";
    public const string SocialPageKey = "url.social";
    public const string PrivacyHostKey = "url.privacy_host";

    /// <summary>The maker's page of games, or "" when the settings name none.</summary>
    public static string DeveloperPage(Runtime rt) => rt.Settings.GetString(DeveloperPageKey, "");

    /// <summary>The maker's social page, or "" when the settings name none.</summary>
    public static string SocialPage(Runtime rt) => rt.Settings.GetString(SocialPageKey, "");

    /// <summary>The game's own store page, for the package identifier the game runs as.</summary>
    public static string OwnStorePage(Runtime rt) => "market://details?id=" + Uri.EscapeDataString(rt.Platform.PackageIdentifier);

    /// <summary>The privacy-policy page on the host of the settings, or "" when no host is set.</summary>
    public static string PrivacyPolicy(Runtime rt)
    {
        var host = rt.Settings.GetString(PrivacyHostKey, "");
        return host.Length == 0 ? "" : "https://" + host + "/PrivacyPolicy.html";
    }

    /// <summary>
    /// Opens a link and says on screen what became of it: opened in the browser, no browser could be opened,
    /// refused, or no address set (naming the setting). Returns what the opener did, or null when there was no address.
    /// </summary>
    public static UrlOpenResult? Open(Runtime rt, string url, string what, string settingKey)
    {
        if (string.IsNullOrEmpty(url))
        {
            rt.Ui.Notice($"There is no address for {what} yet ({settingKey} in {Settings.FileName}).", 4);
            return null;
        }
        var result = rt.Urls.Open(url);
        rt.Ui.Notice(result.Status switch
        {
            UrlOpenStatus.Opened => $"Opened {what} in your browser.",
            UrlOpenStatus.NotLaunched => $"{Capital(what)}: {result.Url}",
            UrlOpenStatus.Failed => $"No browser could be opened for {what}.",
            _ => $"{Capital(what)} was not opened: {result.Reason}.",
        }, 4);
        return result;
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
