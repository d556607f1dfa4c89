using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 7, ice floe: the boat rams through the floe that closes the mooring and reaches the harbour finish.</summary>
public sealed class Level07Tests
{
    /// <summary>Game seconds the autoplay may take: about 16 are needed.</summary>
    private const double Bound = 45;

    [Fact]
    public void The_autoplay_rams_through_the_floe_and_the_finish_ends_the_level_with_the_count_of_the_ice_left()
    {
        using var rig = new BoatLevelRig(7, autoplay: true);
        var floe = rig.Obj("Levels/Level07/IceFloe").Transform;
        Assert.True(floe.ChildCount >= 10);
        Assert.True(rig.Obj("Boat/Tools/IceBow").ActiveInHierarchy);
        var standing = new List<int>();
        rig.PlayOut(Bound, () =>
        {
            var shown = rig.Progress(7).Count;
            if (standing.Count == 0 || standing[^1] != shown) standing.Add(shown);
        });

        Assert.True(rig.Won, $"level 7 not won within {Bound} s of game time; the pilot was {Autoplay.Autoplay.Pilot(rig.Rt)?.Doing}");
        var broken = 10 - floe.ChildCount;
        Assert.InRange(broken, 1, 4); // a way through, not the whole floe
        // the HUD counts what is still to break before the floe gives the win (down to five pieces), and only falls
        Assert.Equal(5, standing[0]);
        Assert.Equal(floe.ChildCount - 5, standing[^1]);
        Assert.Equal(standing.OrderByDescending(n => n).Distinct(), standing);
        Assert.Equal($"Ice to break: {floe.ChildCount - 5} more, or sail through to the harbour", rig.Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!.Value);
        // pieces counted first, then the boat at the finish ends it (the floe is not down to five)
        var log = rig.Game.Host.Log.ToList();
        var counted = Enumerable.Range(1, broken).Select(n => log.IndexOf(n.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.All(counted, i => Assert.True(i >= 0));
        Assert.Equal(counted.OrderBy(i => i), counted);
        var won = log.IndexOf("Level Complete Fun");
        Assert.Equal("l1", log[won - 1]);
        Assert.True(counted[^1] < won);
        Assert.Equal("Level Complete", log[won + 1]);
        Assert.Empty(rig.Game.Host.Errors);
    }

    [Fact]
    public void A_player_who_holds_full_ahead_from_the_mooring_breaks_through_and_finishes()
    {
        // the mooring points at the middle of a plate, so the gap one ram makes is as wide as the boat needs
        using var rig = new BoatLevelRig(7, autoplay: false);
        rig.Game.Host.RunFor(0.5);
        rig.Game.Host.Input.SetAxis(VehicleController.ThrottleAxis, 1);
        rig.PlayOut(20);
        Assert.True(rig.Won, $"the boat stopped at {rig.Boat.Transform.Position}");
        Assert.InRange(rig.Obj("Levels/Level07/IceFloe").Transform.ChildCount, 6, 9);
    }

    [Fact]
    public void The_floe_closes_the_way_out_a_slow_boat_is_held_and_breaks_nothing()
    {
        using var rig = new BoatLevelRig(7, autoplay: false);
        var floe = rig.Obj("Levels/Level07/IceFloe").Transform;
        var input = rig.Game.Host.Input;
        var boat = rig.Boat;
        rig.Game.Host.RunFor(0.5);
        // back off the mooring as a player does, then creep west into the ice
        input.SetAxis(VehicleController.ThrottleAxis, -1);
        input.SetAxis(VehicleController.SteerAxis, 1);
        rig.Game.Host.RunFor(3);
        var west = new Vector3(40, 0, 138);
        for (var t = 0; t < 40 * 50; t++)
        {
            var turn = Autoplay.AutoPilot.TurnTowards(boat.Transform, west);
            input.SetAxis(VehicleController.SteerAxis, Math.Clamp(turn / 25f, -1f, 1f));
            input.SetAxis(VehicleController.ThrottleAxis, 0.2f);
            rig.Game.Host.Frame();
        }
        Assert.Equal(10, floe.ChildCount);
        Assert.All(Enumerable.Range(0, 10), i => Assert.False(floe.GetChild(i).GameObject.GetComponent<BreakAway>()!.IsBroken));
        // it came up to the ice (the bow at its edge) and no further
        Assert.InRange(boat.Transform.Position.X, 70f, 74f);
        Assert.False(rig.Won);
    }
}
