using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 19, the block stack: out of the shelter with the forks, and for each block in turn line up, drive the
/// forks into it, back off, line up square to the truck's side before its pad and drive up until the block is set
/// on the bed.
/// </summary>
public sealed class Level19Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return Steps.ShowTarget(pilot);
        for (var n = 1; n <= 3; n++)
        {
            var block = Steps.Object(pilot, $"Blocks/Block{n}").GameObject.GetComponent<BlockDetection>()!;
            yield return pilot.DriveTo(tractor, Steps.Place(pilot, $"Blocks/Block{n}/LineUp"), within: 2f);
            yield return ToolSteps.DriveInto(pilot, tractor, block.Transform.Position, $"block {n}", () => block.isPicked);
            yield return ToolSteps.BackOut(pilot, tractor, 1.5f);
            yield return pilot.DriveTo(tractor, Steps.Place(pilot, $"Approach/Point{n}"), within: 2f);
            yield return ToolSteps.DriveInto(pilot, tractor, Steps.Place(pilot, $"TruckPoints/Point{n}"), $"the truck's pad {n}", () => block.IsPlaced);
            yield return ToolSteps.BackOut(pilot, tractor, 2f);
            // the next block comes out four seconds after this one is set down
            if (n < 3) yield return pilot.WaitFor($"block {n + 1} to be marked", () => Steps.Object(pilot, $"Blocks/Block{n + 1}/Marker").GameObject.ActiveSelf, 6f);
        }
        yield return Steps.WaitForWin(pilot);
    }
}
