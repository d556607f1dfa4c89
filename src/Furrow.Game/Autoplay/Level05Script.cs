/*
 * Runs the level as one coroutine that yields each step in turn: boarding, the route once, then a
 * line-up and a fetch for each dig spot, and last the wait for the win.
 */
using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>Level 5: board at the farmyard, drive to the quarry, three loads of gravel from the dig spots onto the drop place.</summary>
public sealed class Level05Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        var bucket = ToolSteps.Tool<NEWDIGING>(pilot, ToolSteps.FrontBucket);
        var drop = Steps.Place(pilot, "DropPlace");
        var digs = Steps.Places(pilot, "DigAreas");
        // Names count from 1 and the array from 0, so lineUps[0] is DigArea1's; digs must come
        // back in that same order for the pairs to match.
        var lineUps = Enumerable.Range(1, digs.Length).Select(n => Steps.Place(pilot, $"DigAreas/DigArea{n}/LineUp")).ToArray();
        yield return Steps.ShowTarget(pilot);
        foreach (var p in Steps.Places(pilot, "Route")) yield return pilot.DriveTo(tractor, p, within: 4f);
        for (var i = 0; i < digs.Length; i++)
        {
            yield return pilot.DriveTo(tractor, lineUps[i], within: 2f);
            yield return ToolSteps.Fetch(pilot, tractor, () => bucket.count, digs[i], "the dig spot", drop, "the drop place");
        }
        yield return Steps.WaitForWin(pilot);
    }
}
