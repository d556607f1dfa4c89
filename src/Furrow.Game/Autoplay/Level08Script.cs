using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>Level 8: walk to the tractor at the forest edge, scoop each fallen tree and tip it on the log pile.</summary>
public sealed class Level08Script : LevelScriptBase
{
    private static readonly Vector3 Pile = new(305, 0, 152);

    // where to line up, then the tree
    private static readonly (Vector3 From, Vector3 Tree)[] Trees =
    [
        (new(303, 0, 167), new(310, 0, 167)),
        (new(313, 0, 168), new(321, 0, 168)),
        (new(325, 0, 167), new(333, 0, 167)),
    ];

    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        VehicleController tractor = null!;
        yield return BoardTractor(pilot, t => tractor = t);
        var bucket = pilot.Find(Level05Script.Bucket).GetComponent<newplanner>()!;
        yield return ShowTarget(pilot, _ => { });
        foreach (var (from, tree) in Trees)
        {
            if ((tractor.Transform.Position - from).Length() > 3f) yield return pilot.DriveTo(tractor, from, within: 2f);
            yield return ToolSteps.DriveInto(pilot, tractor, tree, "the fallen tree", () => bucket.count);
            yield return ToolSteps.BackOut(pilot, tractor, 1.5f);
            yield return ToolSteps.DriveInto(pilot, tractor, Pile, "the log pile", () => !bucket.count);
            yield return ToolSteps.BackOut(pilot, tractor);
        }
        yield return ToolSteps.WaitForWin(pilot);
    }
}
