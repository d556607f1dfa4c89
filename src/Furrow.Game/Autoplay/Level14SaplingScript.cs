using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Forest work, the other job: the jaw's tooth takes the potted saplings in front of the shed one by one and sets
/// them down inside the nursery gate. The first job done wins, so this alone finishes the level.
/// </summary>
public sealed class Level14SaplingScript : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        var tooth = ToolSteps.Tool<newplanner>(pilot, ToolSteps.JawTooth);
        var spots = Steps.Places(pilot, "Saplings");
        var toGate = Steps.Places(pilot, "ToGate");

        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route"));
        foreach (var sapling in spots)
        {
            yield return ToolSteps.DriveInto(pilot, tractor, sapling, "a sapling", () => tooth.count);
            yield return ToolSteps.BackOut(pilot, tractor, 1.5f);
            yield return Steps.Follow(pilot, tractor, toGate);
            // the bed shows once a sapling is held, so it is looked up each time
            var bed = Steps.Place(pilot, "NurseryBed");
            yield return ToolSteps.DriveInto(pilot, tractor, bed, "the nursery bed", () => !tooth.count);
            yield return ToolSteps.BackOut(pilot, tractor, 2.5f);
        }
        yield return Steps.WaitForWin(pilot);
    }
}
