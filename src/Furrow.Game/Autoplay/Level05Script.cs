using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>Level 5: board at the farmyard, drive to the quarry, three loads of gravel from the heaps onto the drop place.</summary>
public sealed class Level05Script : LevelScriptBase
{
    public const string Bucket = "Tractor/Tools/FrontLoader/Arm/Plate/Bucket";

    // east along the top of the map, then down past the crusher into the quarry
    private static readonly Vector3[] Route = [new(322, 0, 357), new(328, 0, 300)];
    private static readonly Vector3 Drop = new(344, 0, 282);

    // where to line up, then the spot to dig
    private static readonly (Vector3 From, Vector3 Dig)[] Digs =
    [
        (new(338, 0, 266), new(349, 0, 266)),
        (new(350, 0, 286), new(360, 0, 286)),
        (new(338, 0, 276), new(338, 0, 265)),
    ];

    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        VehicleController tractor = null!;
        yield return BoardTractor(pilot, t => tractor = t);
        var bucket = pilot.Find(Bucket).GetComponent<NEWDIGING>()!;
        yield return ShowTarget(pilot, _ => { });
        foreach (var p in Route) yield return pilot.DriveTo(tractor, p, within: 4f);
        foreach (var (from, dig) in Digs)
        {
            yield return pilot.DriveTo(tractor, from, within: 2f);
            yield return ToolSteps.DriveInto(pilot, tractor, dig, "the dig spot", () => bucket.count);
            yield return ToolSteps.BackOut(pilot, tractor);
            yield return ToolSteps.DriveInto(pilot, tractor, Drop, "the drop place", () => !bucket.count);
            yield return ToolSteps.BackOut(pilot, tractor);
        }
        yield return ToolSteps.WaitForWin(pilot);
    }
}
