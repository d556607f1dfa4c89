using System.Collections;

namespace Furrow.Game.Autoplay;

/// <summary>
/// The jaw's log jobs (level 11 to the sawmill yard; level 14's shorter job, to the log yard): board, follow the
/// level's route to the forest, then carry each of its logs, in file order, through the grip to the drop place.
/// </summary>
public sealed class CarryLogsScript(string dropPlace) : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var jaw = ToolSteps.Grip(pilot);
        var logs = Steps.Places(pilot, "Logs");
        var drop = Steps.Place(pilot, dropPlace);

        yield return Steps.Follow(pilot, board.Result, Steps.Places(pilot, "Route"));
        foreach (var log in logs) yield return ToolSteps.Carry(pilot, board.Result, jaw, log, drop);
        yield return Steps.WaitForWin(pilot);
    }
}
