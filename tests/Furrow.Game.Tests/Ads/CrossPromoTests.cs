/*
 * Exercises the cross-promotion interstitial end to end: a feed is downloaded from a local HTTP
 * server, an entry is picked by a rotating number, its picture is fetched, and the result is
 * shown, closed or followed. Tests register routes on AdRig first, then build the view, then pump
 * frames until a condition holds, since downloads take real time. Closing the view starts the next
 * load, so ShowAndClose steps through the rotation. Where something must not happen, Settle runs
 * extra frames before the check so that a late request or log line would show up.
 */
using Furrow.Engine;
using Furrow.Engine.Tests.Services;
using Furrow.Game.Ads;

namespace Furrow.Game.Tests.Ads;

public sealed class CrossPromoTests : IDisposable
{
    /// <summary>
    /// This is the path requested on Linux, the rig's default platform. A route under another path
    /// would not be found by the view.
    /// </summary>
    private const string Feed = "/Int_Feat_Google.xml";
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);
    private readonly AdRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Besides building the tuple for AdRig.Feed, this registers the picture's route, so the
    /// thumbnail address in the feed really answers. The colour later tells which picture was
    /// displayed.
    /// </summary>
    private (string, string, string, string) Game(int id, string text, Color color, string link) =>
        (id.ToString(), text, rig.Picture($"/pics/{id}.png", color), link);

    private CrossPromo ReadyPromo(out CrossPromo promo)
    {
        promo = rig.CrossPromo();
        var view = promo;
        rig.Pump("the interstitial is ready", () => view.IsReady);
        return promo;
    }

    /// <summary>Shows the prepared game, checks it is on screen with its picture, closes it and waits for the next.</summary>
    private string ShowAndClose(CrossPromo promo)
    {
        // The text is put together before closing, because closing starts the next load, which
        // replaces the picked game and its picture. IsShown is checked with no frame in between,
        // so hiding cannot depend on a later update.
        rig.Pump("a game is ready", () => promo.IsReady);
        Assert.True(promo.showLuvraAds());
        Assert.True(promo.IsShown);
        var picture = promo.imgPromo512!.Texture!;
        var shown = $"{promo.Picked.PromoText} {Name(picture.GetPixel(0, 0))} {promo.txtTitle!.Value}";
        promo.closePromoGame();
        Assert.False(promo.IsShown); // at once
        return shown;
    }

    /// <summary>
    /// Sufficient only for the three pure colours used here: whatever is neither red nor green
    /// counts as blue.
    /// </summary>
    private static string Name(Color c) => c.R > 0.5f ? "red" : c.G > 0.5f ? "green" : "blue";

    [Fact]
    public void Successive_loads_of_a_feed_of_three_pick_1_2_3_then_1_with_each_picture()
    {
        rig.Serve(Feed, AdRig.Feed(3, Game(1, "One", Red, AdRig.StoreLink("a")), Game(2, "Two", Green, AdRig.StoreLink("b")), Game(3, "Three", Blue, AdRig.StoreLink("c"))));
        var promo = rig.CrossPromo();

        // ToList matters here: Select is lazy, and the four rounds of show and close run only when
        // the sequence is enumerated.
        var shown = Enumerable.Range(0, 4).Select(_ => ShowAndClose(promo)).ToList();

        Assert.Equal(["One red One", "Two green Two", "Three blue Three", "One red One"], shown);
    }

    [Fact]
    public void This_games_entry_is_skipped_but_a_longer_identifier_is_another_game()
    {
        // Only the second link carries exactly this game's identifier. The third merely starts
        // with it, so a prefix comparison would wrongly skip Pro.
        rig.Serve(Feed, AdRig.Feed(3,
            Game(1, "One", Red, AdRig.StoreLink("a")),
            Game(2, "Self", Green, AdRig.StoreLink(AdRig.OwnId)),
            Game(3, "Pro", Blue, AdRig.StoreLink(AdRig.OwnId + ".pro"))));
        var promo = rig.CrossPromo();

        Assert.Equal("One red One", ShowAndClose(promo));
        // Taken after One has closed but before another frame runs, so the skip of entry 2 during
        // the next load falls within the counted lines.
        var lines = rig.LinesFromNow();
        Assert.Equal("Pro blue Pro", ShowAndClose(promo));
        Assert.Equal(1, lines().Count(l => l == "name matched intersitial"));
        // the first load, the one after its close (this game), the self-skip's (Pro), and the one after Pro's close
        rig.Pump("the fourth feed request", () => rig.RequestsFor(Feed) == 4);
        rig.Settle();
        Assert.Equal(4, rig.RequestsFor(Feed));
    }

    [Fact]
    public void A_feed_of_nothing_but_this_game_tries_each_entry_once_and_ends()
    {
        // The game's own identifier is given in three forms, a web store link, a market link and
        // the bare identifier, and all three must be recognised.
        rig.Serve(Feed, AdRig.Feed(3,
            Game(1, "A", Red, AdRig.StoreLink(AdRig.OwnId)),
            Game(2, "B", Green, "market://details?id=" + AdRig.OwnId),
            Game(3, "C", Blue, AdRig.OwnId)));
        var promo = rig.CrossPromo();

        rig.Pump("the rotation gives up", () => rig.Log.Contains("CrossPromo: every game of the feed was tried; none to promote"));
        rig.Settle();

        // Each skipped entry costs one new feed request, so three entries make three. The frames
        // run just before would have exposed a fourth.
        Assert.Equal(3, rig.RequestsFor(Feed));
        Assert.Equal(3, rig.Log.Count(l => l == "name matched intersitial"));
        Assert.False(promo.showLuvraAds());
        Assert.False(promo.IsShown);
    }

    [Fact]
    public void Restarts_while_a_download_is_in_flight_leave_one_routine_and_advance_the_counter_once()
    {
        // The handler holds its responses until this is completed, which guarantees that the
        // view's own first request and the two restarts overlap. Had all three routines survived,
        // the counter would stand at 3 instead of 1.
        var release = new TaskCompletionSource();
        var body = System.Text.Encoding.UTF8.GetBytes(AdRig.Feed(3, Game(1, "One", Red, "https://example.com/1"), Game(2, "Two", Green, "https://example.com/2")));
        rig.Server.Route(Feed, async (stream, token) =>
        {
            await release.Task.WaitAsync(token);
            await LocalHttpServer.WriteHead(stream, 200, "OK", body.Length, "application/xml", token);
            await stream.WriteAsync(body, token);
        });
        var promo = rig.CrossPromo();
        rig.Host.Frame();
        promo.requestLuvraAds();
        promo.requestLuvraAds();
        rig.Pump("three feed requests waiting", () => rig.Server.Requests >= 3);

        release.SetResult();
        rig.Pump("the picture", () => promo.IsReady);
        rig.Settle();

        Assert.Equal(1, CrossPromo.pickGame);
        Assert.Equal("One", promo.Picked.PromoText);
    }

    [Fact]
    public void A_picture_that_did_not_arrive_is_never_shown()
    {
        // No route exists for the picture, so the server answers 404. The feed itself was
        // processed, which is why showing logs "no ads available" here, unlike with a feed that
        // fails to parse.
        rig.Serve(Feed, AdRig.Feed(3, ("1", "Gone", rig.Server.Url("/missing.png"), "https://example.com/g")));
        var promo = rig.CrossPromo();

        rig.Pump("the picture fails", () => rig.Log.Any(l => l.StartsWith("Luvra Interstitial ERROR: HTTP 404")));

        Assert.False(promo.showLuvraAds());
        Assert.Contains("no ads available", rig.Log);
        Assert.False(promo.IsShown);
        Assert.Null(promo.imgPromo512!.Texture);
    }

    [Fact]
    public void Only_http_and_https_are_fetched_and_only_web_and_store_links_are_opened()
    {
        // A valid picture really exists at this path, so the failure must come from the refused
        // address and not from a missing file.
        var secret = Path.Combine(Path.GetTempPath(), "furrow-promo-secret.png");
        File.WriteAllBytes(secret, Png.Encode(new Texture(2, 2)));
        rig.Serve(Feed, AdRig.Feed(2,
            ("1", "File picture", "file://" + secret, "https://example.com/1"),
            Game(2, "Bad link", Green, "javascript:alert(1)")));
        var promo = rig.CrossPromo();

        rig.Pump("the file address is refused", () => rig.Log.Contains($"Luvra Interstitial ERROR: 'file://{secret}' is not an http or https address"));
        Assert.False(promo.showLuvraAds());
        // Closing is what advances the rotation, even though nothing was on screen.
        promo.closePromoGame();
        rig.Pump("the second game", () => promo.IsReady);
        Assert.True(promo.showLuvraAds());
        // Following the link hides the view even when the URL is refused, as the last assertion
        // checks.
        promo.goPromoGame();

        Assert.Empty(rig.Runtime.Urls.Accepted);
        Assert.Contains(rig.Log, l => l.StartsWith("Refused to open the URL 'javascript:alert(1)'"));
        Assert.False(promo.IsShown);
    }

    [Fact]
    public void A_feed_address_that_is_not_http_is_refused_without_a_request()
    {
        // The address is replaced in the set-up callback, which runs inside the build scope, so
        // the view has it before its first load.
        var promo = rig.CrossPromo(p => p.crossPromoXMLUrlWeb = "file:///etc/hostname");
        rig.Settle(5);

        Assert.Contains("Luvra Interstitial ERROR: 'file:///etc/hostname' is not an http or https address", rig.Log);
        Assert.Equal(0, rig.Server.Requests);
        Assert.False(promo.showLuvraAds());
    }

    /// <summary>
    /// The first string is both the case's label and the text Pump reports on a timeout. In the
    /// nested case a is 10 characters and each further level repeats the previous one ten times, so
    /// f would expand to 1,000,000.
    /// </summary>
    public static TheoryData<string, string> HostileFeeds => new()
    {
        { "a DTD", "<!DOCTYPE games><games><count id=\"1\"/></games>" },
        { "an external entity", "<!DOCTYPE games [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><games><count id=\"1\"/><game id=\"1\"><promoText>&x;</promoText><thumbURL>x</thumbURL><Link>y</Link></game></games>" },
        { "nested entities", "<!DOCTYPE g [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\"><!ENTITY e \"&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;\"><!ENTITY f \"&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;\">]><games>&f;</games>" },
        { "not well-formed", "<games><count id=\"1\"><game></games>" },
        { "not XML", "<html>Service unavailable" },
    };

    [Theory]
    [MemberData(nameof(HostileFeeds))]
    public void A_hostile_or_broken_feed_ends_in_one_line_and_no_ads(string what, string body)
    {
        rig.Serve(Feed, body);
        var promo = rig.CrossPromo();

        rig.Pump(what, () => rig.Log.Any(l => l.StartsWith("Luvra Interstitial ERROR: ")));
        rig.Settle(10);

        // Exactly one error line and, below, one server request also show that the failed load was
        // not retried during the frames just run.
        Assert.Single(rig.Log, l => l.StartsWith("Luvra Interstitial ERROR: "));
        Assert.Empty(rig.Host.Errors);
        Assert.False(promo.showLuvraAds());
        Assert.DoesNotContain("no ads available", rig.Log); // silent: no feed was processed
        Assert.Equal(1, rig.Server.Requests); // no entity fetched anything
    }

    [Fact]
    public void Entries_with_a_non_numeric_or_too_large_id_are_passed_over_and_the_rest_still_works()
    {
        // Written by hand because AdRig.Feed emits a single count with a numeric id. 99999 and
        // 70000 do not fit in 16 bits, so the count of 2 applies and only the game with id 1 can
        // be picked.
        rig.Serve(Feed, "<games><count id=\"99999\"/><count id=\"2\"/>"
            + "<game id=\"one\"><promoText>Bad</promoText><thumbURL>x</thumbURL><Link>y</Link></game>"
            + "<game id=\"70000\"><promoText>Huge</promoText><thumbURL>x</thumbURL><Link>y</Link></game>"
            + $"<game id=\"1\"><promoText>Good</promoText><thumbURL>{rig.Picture("/g.png", Red)}</thumbURL><Link>https://example.com/g</Link></game></games>");
        var promo = rig.CrossPromo();

        Assert.Equal("Good red Good", ShowAndClose(promo));
        Assert.Contains("CrossPromo: a count without a whole-number id (at most 16 bits) is passed over", rig.Log);
        Assert.Equal(2, rig.Log.Count(l => l == "CrossPromo: a game without a whole-number id (at most 16 bits) is passed over"));

        rig.Pump("the load of number 2", () => CrossPromo.pickGame == 2);
        rig.Settle(10);
        Assert.False(promo.IsReady); // no entry carries 2: nothing is picked
        // With a count of 2 the number wraps from 2 back to 1, so this load finds Good again.
        promo.requestLuvraAds();
        Assert.Equal("Good red Good", ShowAndClose(promo)); // the following load moves on
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void Slow_and_endless_bodies_are_cut_by_the_download_caps()
    {
        using var capped = new AdRig("web.timeout_seconds = 1\nweb.max_bytes = 65536");
        // No length is announced, so the limit has to act on the bytes received: sixteen chunks of
        // 4096 make exactly 65536, and the seventeenth exceeds it.
        capped.Server.Route(Feed, async (stream, token) =>
        {
            await LocalHttpServer.WriteHead(stream, 200, "OK", null, "application/xml", token);
            var chunk = new byte[4096];
            while (!token.IsCancellationRequested) await stream.WriteAsync(chunk, token); // never ends
        });
        // Here 100 bytes are announced but none sent, so the size limit is never reached and only
        // the one-second timeout can end the download.
        capped.Server.Route(PromoIconFeed, async (stream, token) =>
        {
            await LocalHttpServer.WriteHead(stream, 200, "OK", 100, "application/xml", token);
            await Task.Delay(Timeout.Infinite, token); // the body never comes
        });
        capped.CrossPromo();
        capped.Tile<PromoIcon>().crossPromoXMLUrlWeb = capped.Server.Url(PromoIconFeed);

        // The two downloads may fail in either order, so the wait counts both error lines before
        // either is examined.
        capped.Pump("both downloads end", () => capped.Log.Count(l => l.Contains("ERROR: ")) == 2);

        Assert.Contains(capped.Log, l => l.StartsWith("Luvra Interstitial ERROR: Refused: the download is larger than the 65536-byte limit"));
        Assert.Contains(capped.Log, l => l.StartsWith("ICON ERROR: Timed out after 1 s"));
    }

    private const string PromoIconFeed = "/slow.xml";

    [Fact]
    public void Its_canvas_rises_above_the_others_once_and_stays_at_that_order()
    {
        rig.Serve(Feed, AdRig.Feed(1, Game(1, "One", Red, "https://example.com/1")));
        var other = rig.Runtime.CreateObject("Menu").AddComponent<Canvas>();
        other.SortingOrder = 5;
        var promo = rig.CrossPromo();
        var canvas = promo.GetComponentInParent<Canvas>()!;

        // The other canvas is at 5, so the view goes to 6. If it also counted its own canvas on
        // later loads, the orders would climb to 7 and 8.
        var orders = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            rig.Pump("ready", () => promo.IsReady);
            orders.Add(canvas.SortingOrder);
            promo.closePromoGame();
        }

        Assert.Equal([6, 6, 6], orders);
    }

    [Theory]
    [InlineData("Android", "/Int_Feat_Google.xml")]
    [InlineData("IPhonePlayer", "/Int_Feat_Apple.xml")]
    [InlineData("Linux", "/Int_Feat_Google.xml")]
    public void Each_platform_reads_its_own_feed(string platform, string path)
    {
        // Both feeds are served because Requested lists only paths registered through Serve: a
        // wrong choice then appears as the wrong path instead of a wait that times out.
        using var on = new AdRig(platform: platform);
        on.Serve("/Int_Feat_Google.xml", "<games/>");
        on.Serve("/Int_Feat_Apple.xml", "<games/>");
        on.CrossPromo();

        on.Pump("the feed", () => on.Requested.Count == 1);

        Assert.Equal([path], on.Requested);
    }
}
