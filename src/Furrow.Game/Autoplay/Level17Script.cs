using System.Collections;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Two trailers: board, forks into the first pallet from the west, raise it, over the nearer trailer's long side
/// (the second); back, forks down, the second pallet onto the first trailer, as the guide leads.
/// </summary>
public sealed class Level17Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return Steps.ShowTarget(pilot);
        for (var n = 1; n <= 2; n++)
        {
            var trailer = 3 - n;
            var load = ForkSteps.Load(pilot, $"Pallet{n}");
            yield return ForkSteps.PickUp(pilot, tractor, load, Steps.Place(pilot, $"Drive/Pallet{n}"));
            yield return ForkSteps.Raise(pilot);
            yield return ForkSteps.SetDown(pilot, tractor, load, Steps.Place(pilot, $"Drive/Trailer{trailer}"), Steps.Object(pilot, $"Trailer{trailer}/Car"));
            // the forks go down for the next pallet; after the last the level ends and its panel takes the screen
            if (n < 2) yield return ForkSteps.Lower(pilot);
        }
        yield return Steps.WaitForWin(pilot);
    }
}
