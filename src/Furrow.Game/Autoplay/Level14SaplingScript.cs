using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Forest work, the other job: the jaw's tooth takes the potted saplings in front of the shed one by one and sets
/// them down inside the nursery gate. The first job done wins, so this alone finishes the level.
/// </summary>
public sealed class Level14SaplingScript : LevelScriptBase
{
    // wide of the birch on the way to the gate, then straight in through it
    private static readonly Vector3[] ToGate = [new(292, 0, 142), new(281, 0, 150)];

    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        VehicleController tractor = null!;
        yield return BoardTractor(pilot, t => tractor = t);
        var tooth = pilot.Find(Level14Script.Tooth).GetComponent<newplanner>()!;
        var root = pilot.Find("Levels/Level14").Transform;
        var saplings = root.Find("Saplings")!;
        var spots = Enumerable.Range(0, saplings.ChildCount).Select(i => saplings.GetChild(i).Position).ToArray();

        yield return TractorRun.Follow(pilot, tractor, TractorRun.ToForest);
        foreach (var sapling in spots)
        {
            yield return ToolSteps.DriveInto(pilot, tractor, sapling, "a sapling", () => tooth.count);
            yield return ToolSteps.BackOut(pilot, tractor, 1.5f);
            yield return TractorRun.Follow(pilot, tractor, ToGate);
            var bed = root.Find("NurseryBed")!.Position;
            yield return ToolSteps.DriveInto(pilot, tractor, bed, "the nursery bed", () => !tooth.count);
            yield return ToolSteps.BackOut(pilot, tractor, 2.5f);
        }
        yield return ToolSteps.WaitForWin(pilot);
    }
}
