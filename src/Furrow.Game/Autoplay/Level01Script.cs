using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Autoplay;

/// <summary>First day: board, out of the shelter through the waypoints, then round to the target at the trailer.</summary>
public sealed class Level01Script : LevelScriptBase
{
    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        VehicleController tractor = null!;
        yield return BoardTractor(pilot, t => tractor = t);
        var waypoints = pilot.Find("Levels/Level01/Waypoints").Transform;
        var route = Enumerable.Range(0, waypoints.ChildCount).Select(i => waypoints.GetChild(i).Position).ToList();
        yield return TractorRun.Follow(pilot, tractor, route, within: 3f);
        Vector3? target = null;
        yield return ShowTarget(pilot, t => target = t);
        yield return pilot.DriveTo(tractor, target!.Value, within: 4f);
    }
}
