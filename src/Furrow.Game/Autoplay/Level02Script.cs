using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Crate run: board, out of the shelter, forks into the first crate, raise it, up to the
/// first pickup's tailgate; back, forks down, round to the second crate and the same onto the second pickup.
/// </summary>
public sealed class Level02Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return Steps.ShowTarget(pilot);
        yield return Steps.Follow(pilot, tractor, [Steps.Place(pilot, "Route/OutOfShelter")], within: 3f);
        for (var n = 1; n <= 2; n++)
        {
            var load = ForkSteps.Load(pilot, $"Crate{n}");
            if (n > 1) yield return Steps.Follow(pilot, tractor, [Steps.Place(pilot, "Route/RoundA"), Steps.Place(pilot, "Route/RoundB")], within: 3f);
            yield return ForkSteps.PickUp(pilot, tractor, load, Steps.Place(pilot, $"Route/Crate{n}LineUp"));
            yield return ForkSteps.Raise(pilot);
            yield return ForkSteps.SetDown(pilot, tractor, load, Steps.Place(pilot, $"Route/Pickup{n}LineUp"), Steps.Object(pilot, $"Trucks/Car{n}"), backOut: 4f);
            // the forks go down for the next load; after the last the level ends and its panel takes the screen
            if (n < 2) yield return ForkSteps.Lower(pilot);
        }
        yield return Steps.WaitForWin(pilot);
    }
}
