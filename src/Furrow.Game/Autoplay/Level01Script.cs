using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// First day: board, out of the shelter by the first waypoint, forks into the first bale, raise them, round the south
/// of the shelter by the second waypoint to the trailer and set the bale on its bed; back, forks down, the same with the second bale.
/// </summary>
public sealed class Level01Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return Steps.ShowTarget(pilot);
        yield return Steps.Follow(pilot, tractor, [Steps.Place(pilot, "Waypoints/Waypoint1")], within: 3f);
        for (var n = 1; n <= 2; n++)
        {
            var load = ForkSteps.Load(pilot, $"Bale{n}");
            var bale = load.Transform;
            if (n > 1) yield return Steps.Follow(pilot, tractor, [Steps.Place(pilot, "Route/BackToBales")], within: 3f);
            // square on to the bale from the west, so the forks meet it and nothing else
            yield return ForkSteps.PickUp(pilot, tractor, load, bale.Position with { X = bale.Position.X - 9 });
            yield return ForkSteps.Raise(pilot);
            yield return Steps.Follow(pilot, tractor, [Steps.Place(pilot, "Route/Round")], within: 3f);
            yield return ForkSteps.SetDown(pilot, tractor, load, Steps.Place(pilot, $"Route/LineUp{n}"), Steps.Object(pilot, $"Trailer/Car{n}"));
            // the forks go down for the next load; after the last the level ends and its panel takes the screen
            if (n < 2) yield return ForkSteps.Lower(pilot);
        }
        yield return Steps.WaitForWin(pilot);
    }
}
