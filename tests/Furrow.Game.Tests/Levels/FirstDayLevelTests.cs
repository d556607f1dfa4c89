using Furrow.Engine;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 1's waypoints over the real content: the boarding autoplay drives the tractor through both.</summary>
public sealed class FirstDayLevelTests
{
    [Fact]
    public void The_waypoints_vanish_from_world_and_map_as_the_tractor_drives_through_them_to_the_trailer()
    {
        using var run = new LevelRun(1);
        var waypoints = new[] { "Waypoint1", "Waypoint2" }.Select(n => run.Obj($"Levels/Level01/Waypoints/{n}")).ToArray();
        run.Game.Host.RunFor(0.5);
        Assert.All(waypoints, w => Assert.True(w.ActiveInHierarchy && w.GetComponent<MinimapMarker>()!.IsShown));

        run.RunUntil("the autoplay reaches the trailer", () => Autoplay.Autoplay.Pilot(run.Runtime)!.Finished, 60);
        Assert.All(waypoints, w => Assert.False(w.ActiveSelf));
        Assert.All(waypoints, w => Assert.Null(w.GetComponent<MinimapMarker>()));
        var trailer = run.Obj("World/Parking/TrailerA").Transform.Position;
        Assert.True(LevelRun.Flat(run.Obj("Levels/Level01/Target").Transform.Position, trailer) < 6, "the target stands at the trailer");
        Assert.Empty(run.Game.Host.Errors);
    }
}
