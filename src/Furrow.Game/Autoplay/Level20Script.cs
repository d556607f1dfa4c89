using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 20, the freighter: round the pier, then for each crate in turn one straight run south-east past the barge's
/// west end (the crane's grip takes the live crate), on along the freighter's west side (the crate swings aboard onto
/// its pad), and a wide loop back north through the open harbour for the next one.
/// </summary>
public sealed class Level20Script : LevelScriptBase
{
    // the run crosses the crates' line off the barge's end and comes out at the freighter's stern
    private static readonly Vector3 OffTheBarge = new(64, 0, 118);
    private static readonly Vector3 OffTheStern = new(70, 0, 104);
    private static readonly Vector3[] AlongTheFreighter = [new(72.5f, 0, 97), new(72.5f, 0, 84)];
    private static readonly Vector3[] BackNorth =
        [new(72.5f, 0, 76), new(64, 0, 67), new(53, 0, 68), new(48, 0, 82), new(47, 0, 102), new(48, 0, 122), new(50, 0, 136)];

    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        var boat = GameManager.Instance!.boat!.GetComponent<VehicleController>()!;
        yield return pilot.WaitFor("the boat to take the wheel", () => boat.CanControl && boat.EngineRunning, 5f);

        // the mooring faces the pier: back off, swinging the bow west, and out past the pier's end
        yield return Sailing.Reverse(pilot, 3f, steer: 1f);
        yield return Sailing.Through(pilot, boat, "the boat to round the pier", 4f, 40f, new(72, 0, 137), new(60, 0, 136));
        for (var crate = 1; crate <= 3; crate++)
        {
            if (crate > 1) yield return Sailing.Through(pilot, boat, "the boat to loop back north", 5f, 80f, BackNorth);
            yield return Sailing.TurnAbout(pilot, boat, "the boat to head for the barge", OffTheBarge);
            yield return Sailing.Through(pilot, boat, $"the grip to take crate {crate}", 3f, 30f, OffTheBarge, OffTheStern);
            yield return Sailing.Through(pilot, boat, $"crate {crate} to swing aboard", 3f, 30f, AlongTheFreighter);
        }
        yield return pilot.Stop(boat);
        yield return pilot.WaitFor("the level to end", () => GameManager.Instance is { IsCompleted: true }, 10f);
    }
}
