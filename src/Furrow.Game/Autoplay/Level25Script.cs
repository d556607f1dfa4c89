using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 25, snow haul: board the tractor with the loaded trailer on its hitch, drive to the snow dump, pull the
/// trailer into the dump's frame until the dump holds it and offers its button, and press it.
/// </summary>
public sealed class Level25Script : ILevelScript
{
    public const string TipButton = "Canvas/pnGamePlay/TipButton";

    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route"));
        var drop = Steps.Object(pilot, "DropPoint");
        yield return ToolSteps.DriveInto(pilot, tractor, drop.Position + drop.Forward * 6f, "the snow dump",
            () => pilot.Runtime.Find(TipButton) is { ActiveInHierarchy: true }, cruise: 0.4f);
        yield return pilot.Press(TipButton);
        yield return Steps.WaitForWin(pilot);
    }
}
