using System.Collections;

namespace Furrow.Game.Autoplay;

/// <summary>First day: board, out of the shelter through the waypoints, then round to the target at the trailer.</summary>
public sealed class Level01Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        yield return Steps.Follow(pilot, board.Result, Steps.Places(pilot, "Waypoints"), within: 3f);
        var target = Steps.ShowTarget(pilot);
        yield return target;
        yield return pilot.DriveTo(board.Result, target.Result!.Value, within: 4f);
    }
}
