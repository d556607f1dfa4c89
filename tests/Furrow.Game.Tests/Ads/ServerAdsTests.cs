/*
 * Checks the remote switch that can turn this game's ads off. Run serves an XML list, adds an
 * OrvaneServerAds component and waits until the list has been requested and processed; the tests
 * then read adsEnabling and the log. The rule they pin down is that ads stay on unless an entry
 * with exactly this game's identifier says exactly "false", so damaged, missing or foreign data
 * leaves them on.
 */
using Furrow.Engine;
using Furrow.Game.Ads;

namespace Furrow.Game.Tests.Ads;

public sealed class ServerAdsTests : IDisposable
{
    private const string List = "/switch/Ads_iOS.xml";
    private readonly AdRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The count is given apart from the entries so that a list can disagree with its own count.
    /// Values are inserted without escaping, which the row with the entity reference depends on.
    /// </summary>
    private static string Switch(int count, params (string Id, string Bundle, string Enabled)[] games) =>
        $"<games><count id=\"{count}\"/>" + string.Concat(games.Select(g =>
            $"<game id=\"{g.Id}\"><bundleId>{g.Bundle}</bundleId><adsEnabled>{g.Enabled}</adsEnabled></game>")) + "</games>";

    private OrvaneServerAds Run(string body)
    {
        rig.Serve(List, body);
        OrvaneServerAds ads;
        using (rig.Runtime.BeginBuild()) ads = rig.Runtime.CreateObject("ServerAds").AddComponent<OrvaneServerAds>();
        // One request only proves the list was asked for; the settling after it gives the
        // component time to read the answer.
        rig.Pump("the list is read", () => rig.Requested.Count == 1);
        rig.Settle(10);
        return ads;
    }

    [Fact]
    public void This_games_entry_saying_false_switches_ads_off_after_the_entries_before_it()
    {
        var ads = Run(Switch(3, ("1", "com.other.one", "false"), ("2", AdRig.OwnId, "false"), ("3", "com.other.three", "true")));

        Assert.False(ads.adsEnabling);
        // Entry 1 belongs to another game, so the default stays true and the search moves on;
        // entry 2 matches and ends it. No "id : 3" is logged, so later entries are not looked at.
        Assert.Equal(["id : 1", "finding next game id", "game not found so enablind default ads true", "id : 2", "Bundle Identifier matched"],
            rig.Log.Where(l => l.StartsWith("id : ") || l.Contains("game") || l.Contains("matched")).ToList());
    }

    /// <summary>
    /// Each row holds a description, the served text and whether ads should remain on. The
    /// malformed row breaks off right after this game's "false", so half-read data must not count.
    /// In the entity row, expanding the reference would give "false" and switch ads off, so true
    /// shows that it was not used.
    /// </summary>
    public static TheoryData<string, string, bool> Lists => new()
    {
        { "\"False\" is not \"false\"", Switch(3, ("1", AdRig.OwnId, "False")), true },
        { "an empty switch leaves ads on", Switch(3, ("1", AdRig.OwnId, "")), true },
        { "a longer identifier is another game", Switch(3, ("1", AdRig.OwnId + ".pro", "false"), ("2", "x" + AdRig.OwnId, "false")), true },
        { "another game's entry never matches", Switch(2, ("1", "com.other", "false"), ("2", "com.more", "false")), true },
        { "an entry past the count is matched by its own id", Switch(3, ("1", "a", "true"), ("2", "b", "true"), ("3", "c", "true"), ("4", AdRig.OwnId, "false")), false },
        { "entries out of order are matched by id", Switch(3, ("3", AdRig.OwnId, "false"), ("1", "a", "true")), false },
        { "a bad id is passed over", Switch(3, ("x", AdRig.OwnId, "true"), ("2", AdRig.OwnId, "false")), false },
        { "malformed XML leaves ads on", "<games><game id=\"1\"><bundleId>com.furrow.game</bundleId><adsEnabled>false", true },
        { "an external entity is refused", $"<!DOCTYPE games [<!ENTITY off \"false\">]>" + Switch(1, ("1", AdRig.OwnId, "&off;")), true },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_switch_is_off_only_for_this_games_exact_entry_saying_false(string what, string body, bool enabled)
    {
        var ads = Run(body);

        Assert.True(ads.adsEnabling == enabled, what);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void Without_a_server_one_line_is_logged_and_ads_stay_on()
    {
        using var offline = new AdRig("promo.switch_server = http://127.0.0.1:9/");
        OrvaneServerAds ads;
        using (offline.Runtime.BeginBuild()) ads = offline.Runtime.CreateObject("ServerAds").AddComponent<OrvaneServerAds>();

        offline.Pump("the download fails", () => offline.Log.Any(l => l.StartsWith("Luvra icon ERROR: ")));
        offline.Settle(10);

        Assert.Single(offline.Log);
        // No answer means the default, and the default is on.
        Assert.True(ads.adsEnabling);
    }

    [Fact]
    public void The_first_switch_is_kept_across_loads_and_a_later_copy_removes_itself()
    {
        // The list says false on purpose: a fresh copy starts with ads on, so the value after the
        // load tells the kept switch from a new one.
        rig.Serve(List, Switch(1, ("1", AdRig.OwnId, "false")));
        // The next scene builds its own switch, as a scene holding the component would, which
        // creates the duplicate that has to remove itself.
        rig.Runtime.Scenes.Register("Next", r => r.CreateObject("ServerAds").AddComponent<OrvaneServerAds>());
        using (rig.Runtime.BeginBuild()) rig.Runtime.CreateObject("ServerAds").AddComponent<OrvaneServerAds>();
        var first = OrvaneServerAds.Instance;
        rig.Pump("read", () => first is { adsEnabling: false });

        rig.Host.Load("Next");
        rig.Settle(5);

        Assert.Same(first, OrvaneServerAds.Instance);
        Assert.Single(rig.Runtime.FindObjectsOfType<OrvaneServerAds>());
        Assert.False(first!.adsEnabling);
        Assert.Single(rig.Requested); // downloaded once per run
    }
}
