using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>The addresses the menus open, each a setting with a default.</summary>
public static class StoreLinks
{
    public const string DeveloperPageKey = "url.developer";
    public const string SocialPageKey = "url.social";
    public const string PrivacyHostKey = "url.privacy_host";

    public static string DeveloperPage(Runtime rt) =>
        rt.Settings.GetString(DeveloperPageKey, "https://play.google.com/store/apps/developer?id=Furrow+Games");

    public static string SocialPage(Runtime rt) =>
        rt.Settings.GetString(SocialPageKey, "https://www.facebook.com/furrowgame");

    /// <summary>The game's own store page, for the package identifier the game runs as.</summary>
    public static string OwnStorePage(Runtime rt) => "market://details?id=" + Uri.EscapeDataString(rt.Platform.PackageIdentifier);

    public static string PrivacyPolicy(Runtime rt) =>
        "https://" + rt.Settings.GetString(PrivacyHostKey, "furrow.example.com") + "/PrivacyPolicy.html";
}
