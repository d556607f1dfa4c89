using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 3, river logs: out of the harbour round the pier, up the river to the sawmill, then each log in turn
/// run over with the bow (the crane's grip takes it) and carried through the drop zone along the dock's face.
/// </summary>
public sealed class Level03Script : LevelScriptBase
{
    private static readonly Vector3 DockWest = new(294, 0, 98.5f);
    private static readonly Vector3 DockEast = new(314, 0, 98.5f);

    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        var boat = GameManager.Instance!.boat!.GetComponent<VehicleController>()!;
        yield return pilot.WaitFor("the boat to take the wheel", () => boat.CanControl && boat.EngineRunning, 5f);

        // the mooring faces the pier: back off first, swinging the bow towards the harbour mouth in the west
        yield return Sailing.Reverse(pilot, 3f, steer: 1f);
        yield return Sailing.Through(pilot, boat, "the boat to round the pier and leave the harbour", 5f, 90f,
            new(72, 0, 137), new(60, 0, 120), new(61, 0, 72), new(100, 0, 59), new(140, 0, 65), new(180, 0, 73),
            new(220, 0, 84), new(245, 0, 91));
        // log 1 lies on the way in; the dock is just beyond it
        yield return Sailing.Through(pilot, boat, "the grip to take the first log", 4f, 30f, new(262, 0, 93.5f), new(275, 0, 97));
        yield return Sailing.Through(pilot, boat, "the first drop at the dock", 4f, 30f, DockWest, DockEast);
        // log 2 east of the dock, then about and back through the drop zone
        yield return Sailing.Through(pilot, boat, "the grip to take the second log", 4f, 30f, new(330, 0, 94), new(336, 0, 93));
        yield return Sailing.TurnAbout(pilot, boat, "the boat to turn about", DockEast);
        yield return Sailing.Through(pilot, boat, "the second drop at the dock", 4f, 40f, DockEast, DockWest);
        // log 3 west of it
        yield return Sailing.Through(pilot, boat, "the grip to take the third log", 4f, 30f, new(272, 0, 96), new(266, 0, 95));
        yield return Sailing.TurnAbout(pilot, boat, "the boat to turn about", DockWest);
        yield return Sailing.Through(pilot, boat, "the third drop at the dock", 4f, 40f, DockWest, DockEast);
        // log 4 east again; the fourth drop ends the level
        yield return Sailing.Through(pilot, boat, "the grip to take the fourth log", 4f, 30f, new(336, 0, 98), new(342, 0, 97));
        yield return Sailing.TurnAbout(pilot, boat, "the boat to turn about", DockEast);
        yield return Sailing.Through(pilot, boat, "the fourth drop at the dock", 4f, 40f, DockEast, DockWest);
        yield return pilot.Stop(boat);
        yield return pilot.WaitFor("the level to end", () => GameManager.Instance is { IsCompleted: true }, 10f);
    }
}
