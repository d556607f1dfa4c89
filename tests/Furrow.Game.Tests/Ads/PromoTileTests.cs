/*
 * Checks the small promotion tiles, PromoIcon and PromoBanner, against a feed served by the rig,
 * and their failure behaviour together with CrossPromo's. A tile reads the feed, picks an entry,
 * downloads its picture and only then shows itself, so each test serves the feed first, builds the
 * tile and pumps until the expected result appears. The choice of game is kept in a static counter
 * per class.
 */
using Furrow.Engine;
using Furrow.Game.Ads;

namespace Furrow.Game.Tests.Ads;

public sealed class PromoTileTests : IDisposable
{
    private const string Feed = "/Int_Feat_Google.xml";
    private readonly AdRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void An_icon_stays_hidden_until_its_picture_arrives_and_its_button_opens_the_game_and_moves_on()
    {
        rig.Serve(Feed, AdRig.Feed(2,
            ("1", "Harbour", rig.Picture("/1.png", new Color(1, 0, 0)), AdRig.StoreLink("com.other.harbour")),
            ("2", "Snow", "pics/2.png", AdRig.StoreLink("com.other.snow"))));
        // The second entry names its picture relative to the feed, so the picture is served
        // separately at the address that should result.
        rig.Picture("/pics/2.png", new Color(0, 0, 1));
        var icon = rig.Tile<PromoIcon>();
        Assert.False(icon.IsShown);

        rig.Pump("the icon shows", () => icon.IsShown);
        Assert.Equal("Harbour", icon.gameName!.Value);
        // Each picture has one plain colour, so a single pixel tells which game's picture has
        // arrived: red for the first, blue for the second.
        Assert.Equal(1f, icon.promoImage!.Texture!.GetPixel(0, 0).R);

        icon.goPromoGame();
        Assert.False(icon.IsShown); // hidden at once
        rig.Pump("the next game shows", () => icon.IsShown);

        Assert.Equal("Snow", icon.gameName.Value);
        Assert.Equal(1f, icon.promoImage.Texture!.GetPixel(0, 0).B); // a picture address relative to the feed
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.other.harbour"], rig.Runtime.Urls.Accepted);
        Assert.Contains("starting thumb setting : " + rig.Server.Url("/pics/2.png"), rig.Log);
    }

    [Fact]
    public void A_banner_that_meets_this_game_skips_it_and_stays_hidden_when_the_picture_fails()
    {
        // The first entry carries this game's own identifier and must be passed over; the second
        // points to a picture that was never served, which gives the 404.
        rig.Serve(Feed, AdRig.Feed(2,
            ("1", "Self", rig.Picture("/1.png", new Color(1, 0, 0)), "market://details?id=" + AdRig.OwnId),
            ("2", "Broken", rig.Server.Url("/nothing.png"), AdRig.StoreLink("com.other"))));
        var banner = rig.Tile<PromoBanner>();

        rig.Pump("the picture fails", () => rig.Log.Any(l => l.StartsWith("Luvra icon ERROR: HTTP 404")));
        rig.Settle(10);

        Assert.Contains("luvra icon name matched", rig.Log);
        Assert.False(banner.IsShown);
        Assert.Null(banner.promoImage!.Texture);
        // Two entries were taken, this game's own and the broken one. The counter is static, so
        // the exact values hold only if it starts at 0 for this test.
        Assert.Equal(2, PromoBanner.pickGame);
        Assert.Equal(0, PromoIcon.pickGame); // each class counts on its own
    }

    [Theory]
    [InlineData(typeof(PromoIcon), "ICON ERROR: ")]
    [InlineData(typeof(PromoBanner), "Luvra icon ERROR: ")]
    [InlineData(typeof(CrossPromo), "Luvra Interstitial ERROR: ")]
    public void Without_a_server_each_view_writes_one_line_and_stays_hidden(Type view, string prefix)
    {
        using var offline = new AdRig("promo.server = http://127.0.0.1:9/");
        object built = view == typeof(PromoIcon) ? offline.Tile<PromoIcon>()
            : view == typeof(PromoBanner) ? offline.Tile<PromoBanner>()
            : offline.CrossPromo();

        offline.Pump("the feed fails", () => offline.Log.Any(l => l.StartsWith(prefix)));
        // Runs on after the failure, so that a retry or a second message would break the
        // single-line check below.
        offline.Settle(10);

        Assert.Single(offline.Log);
        Assert.Empty(offline.Host.Errors);
        // The default arm gives true, so a view type this test does not know fails it. For the
        // cross promotion, a request to show must be turned down as well.
        Assert.False(built switch { PromoTile t => t.IsShown, CrossPromo c => c.IsShown || c.showLuvraAds(), _ => true });
    }
}
