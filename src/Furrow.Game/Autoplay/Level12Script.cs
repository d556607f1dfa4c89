using System.Collections;
using Furrow.Game.Flow;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Old wall: board, straight out of the shelter, then the two runs of the level's route at full pace (eastwards
/// through the south half of the wall, round, and back westwards through the shed and the north half); then at
/// any stone left over.
/// </summary>
public sealed class Level12Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        var wallRoot = Steps.Object(pilot, "Wall");
        var wall = wallRoot.Position;
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route"), within: 3f);
        // stones a run only grazed still stand: take them on one at a time, from whichever side the tractor is on
        for (var run = 0; run < 10 && wallRoot.ChildCount > 2 && !(GameManager.Instance?.IsCompleted ?? false); run++)
        {
            var stone = wallRoot.GetChild(0).Position;
            var side = tractor.Transform.Position.X < wall.X ? -1 : 1;
            yield return Steps.Follow(pilot, tractor,
                [new(wall.X + side * 26, 0, stone.Z), new(wall.X + side * 20, 0, stone.Z), new(wall.X - side * 14, 0, stone.Z)], within: 5f);
        }
        yield return Steps.WaitForWin(pilot);
    }
}
