using System.Collections;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Market day: board, out of the shelter, forks into the first crate from the south, raise it, out of the yard's
/// gate and across the village road to the first van's back doors; back in through the gate, round, and the same with
/// the second crate to the second van. The road's cars wait while the tractor crosses.
/// </summary>
public sealed class Level18Script : ILevelScript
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
            if (n > 1) yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/Back"), within: 3f);
            yield return ForkSteps.PickUp(pilot, tractor, load, Steps.Place(pilot, $"Route/Crate{n}LineUp"));
            yield return ForkSteps.Raise(pilot);
            yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/Out"), within: 3f);
            yield return ForkSteps.SetDown(pilot, tractor, load, Steps.Place(pilot, $"Route/Van{n}LineUp"), Steps.Object(pilot, $"Vans/Van{n}/Car"), backOut: 4f);
            // the forks go down for the next crate; after the last the level ends and its panel takes the screen
            if (n < 2) yield return ForkSteps.Lower(pilot);
        }
        yield return Steps.WaitForWin(pilot);
    }
}
