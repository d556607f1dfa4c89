/*
 * Yields its steps in order as a coroutine, with one fetch to the pile for each place found under
 * FallenTrees, so the level's data sets the number of trips.
 */
using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>Level 8: walk to the tractor at the forest edge, scoop each fallen tree and tip it on the log pile.</summary>
public sealed class Level08Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        var bucket = ToolSteps.Tool<newplanner>(pilot, ToolSteps.FrontBucket);
        var pile = Steps.Place(pilot, "LogPile");
        var trees = Steps.Places(pilot, "FallenTrees");
        var lineUps = Enumerable.Range(1, trees.Length).Select(n => Steps.Place(pilot, $"FallenTrees/Tree{n}/LineUp")).ToArray();
        yield return Steps.ShowTarget(pilot);
        for (var i = 0; i < trees.Length; i++)
        {
            // Skips the drive when already near: 2.5 from the line-up goes straight to the fetch,
            // while 4 drives first, to within 2. The length is three-dimensional, so a height
            // difference counts too.
            if ((tractor.Transform.Position - lineUps[i]).Length() > 3f) yield return pilot.DriveTo(tractor, lineUps[i], within: 2f);
            yield return ToolSteps.Fetch(pilot, tractor, () => bucket.count, trees[i], "the fallen tree", pile, "the log pile", backOutLoaded: 1.5f);
        }
        yield return Steps.WaitForWin(pilot);
    }
}
