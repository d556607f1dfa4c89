using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 3, river logs: the boat's crane takes the four floating logs to the sawmill dock.</summary>
public sealed class Level03Tests
{
    /// <summary>Game seconds the autoplay may take: about 140 are needed, from the mooring round the pier and up the river.</summary>
    private const double Bound = 200;

    [Fact]
    public void The_autoplay_delivers_the_four_logs_one_at_a_time_and_the_dock_stack_and_the_count_follow_each_drop()
    {
        using var rig = new BoatLevelRig(3, autoplay: true);
        var jaw = rig.Obj("Boat/Tools/Crane/Boom/Grab/Grip").GetComponent<NEWJAW>()!;
        var held = rig.Obj("Boat/Tools/Crane/Boom/Grab/Grip/HeldLog");
        var logs = Enumerable.Range(1, 4).Select(i => rig.Obj($"Levels/Level03/Logs/Log{i}")).ToList();
        var stack = Enumerable.Range(1, 4).Select(i => rig.Obj($"Levels/Level03/Stack/Stacked{i}")).ToList();
        var drop = rig.Obj("Levels/Level03/DropPlace");
        Assert.True(rig.Obj("Boat/Tools/Crane").ActiveInHierarchy);
        Assert.False(drop.ActiveSelf);
        Assert.All(stack, s => Assert.False(s.ActiveSelf));

        // at every frame: the grip shows a log exactly while it holds one, and the HUD counts the logs on the dock
        var counts = new List<int> { 0 };
        var holdingMismatch = 0;
        // the dock's own mark shows where the dock is, only once in the map's range: held on the edge it stood over
        // the land at the start (the guide's mark leads there from afar once a log is aboard)
        var dock = rig.Obj("Levels/Level03/DockProps");
        var map = rig.Rt.Minimaps.Active!;
        var items = new List<MinimapItem>();
        int dockHeld = 0, dockSeen = 0;
        rig.PlayOut(Bound, () =>
        {
            if (held.ActiveSelf != jaw.count) holdingMismatch++;
            var shown = rig.Progress(3).Count;
            if (shown != counts[^1]) counts.Add(shown);
            map.CollectItems(items);
            foreach (var item in items.Where(i => i.Marker.GameObject == dock))
            {
                dockSeen++;
                if (item.Clamped) dockHeld++;
            }
        });
        Assert.Equal(0, dockHeld);
        Assert.True(dockSeen > 0, "the dock never showed on the map");

        Assert.True(rig.Won, $"level 3 not won within {Bound} s of game time; the pilot was {Autoplay.Autoplay.Pilot(rig.Rt)?.Doing}");
        Assert.Equal(["dig11", "dig22", "dig33", "dig44", "Level Complete Fun", "Level Complete"],
            rig.LogOf("dig11", "dig22", "dig33", "dig44", "Level Complete Fun", "Level Complete"));
        Assert.Equal([0, 1, 2, 3, 4], counts);
        Assert.Equal(0, holdingMismatch);
        Assert.All(logs, l => Assert.True(l.IsDestroyed));
        Assert.All(stack, s => Assert.True(s.ActiveSelf));
        Assert.False(held.ActiveSelf);
        Assert.Equal("Logs 4 / 4", rig.Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!.Value);
        Assert.Empty(rig.Game.Host.Errors);
    }

    [Fact]
    public void Each_log_floats_at_the_water_line_in_deep_river_water_and_reaches_up_to_the_grip()
    {
        using var rig = new BoatLevelRig(3, autoplay: false);
        rig.Game.Host.RunFor(1);
        var grip = rig.Obj("Boat/Tools/Crane/Boom/Grab/Grip").GetComponent<BoxCollider>()!;
        var gripY = grip.Transform.TransformPoint(grip.Center).Y;
        for (var i = 1; i <= 4; i++)
        {
            var log = rig.Obj($"Levels/Level03/Logs/Log{i}");
            var volume = log.GetComponent<BoxCollider>()!;
            var centre = log.Transform.TransformPoint(volume.Center);
            Assert.InRange(log.Transform.Position.Y, -0.9f, -0.7f);
            Assert.InRange(gripY, centre.Y - volume.Size.Y / 2, centre.Y + volume.Size.Y / 2);
            // deep enough that the boat's shore probe lets it drive right over the log
            Assert.True(rig.Rt.Physics.Raycast(log.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var bed, 20f));
            Assert.True(bed.Point.Y < -1.8f, $"Log{i} lies over ground at {bed.Point.Y:0.0} m");
        }
    }

    [Theory]
    [InlineData(3, true, false, true, false)]
    [InlineData(7, false, true, false, true)]
    public void Each_boat_level_shows_its_own_tool_and_keeps_its_own_props(int level, bool crane, bool iceBow, bool dockProps, bool beacon)
    {
        using var rig = new BoatLevelRig(level, autoplay: false);
        rig.Game.Host.RunFor(0.5);
        Assert.Equal(crane, rig.Obj("Boat/Tools/Crane").ActiveInHierarchy);
        Assert.Equal(iceBow, rig.Obj("Boat/Tools/IceBow").ActiveInHierarchy);
        Assert.Equal(dockProps, rig.Obj("Levels/Level03/DockProps").ActiveInHierarchy);
        Assert.Equal(beacon, rig.Obj("Levels/Level07/BeaconLight").ActiveInHierarchy);
    }
}
