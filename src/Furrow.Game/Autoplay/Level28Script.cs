using System.Collections;
using System.Numerics;
using Furrow.Game.Flow;

namespace Furrow.Game.Autoplay;

/// <summary>
/// The dam: board, east along the road to the run-up, then at full pace through one line of stones after another,
/// backing out to the run-up between runs, until the dam gives way.
/// </summary>
public sealed class Level28Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        var dam = Steps.Object(pilot, "Dam");
        var runUp = Steps.Place(pilot, "RunUp");
        var lines = Steps.Places(pilot, "Lines");
        bool Done() => GameManager.Instance?.IsCompleted ?? false;
        for (var run = 0; run < 2 * lines.Length && !Done() && dam.GameObject.ActiveSelf; run++)
        {
            var line = lines[run % lines.Length];
            var start = new Vector3(runUp.X, 0, line.Z);
            if (run > 0) yield return ToolSteps.BackTo(pilot, tractor, start, within: 2.5f);
            // through the stones and on a few metres into the pond
            yield return Steps.Follow(pilot, tractor, [start, line + new Vector3(7, 0, 0)], within: 3f, limit: 90f);
        }
        yield return Steps.WaitForWin(pilot);
    }
}
