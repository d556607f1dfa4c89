using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Feed delivery: board, out of the shelter, forks into the feed pallet from the north, raise it, out of the yard's
/// south gate, east along the lane, round the bend between the power poles and into the van's back doors.
/// </summary>
public sealed class Level06Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return Steps.ShowTarget(pilot);
        var load = ForkSteps.Load(pilot, "FeedPallet");
        yield return Steps.Follow(pilot, tractor, [Steps.Place(pilot, "Route/OutOfShelter")], within: 3f);
        yield return ForkSteps.PickUp(pilot, tractor, load, Steps.Place(pilot, "Route/AbovePallet"));
        yield return ForkSteps.Raise(pilot);
        string[] way = ["Gate", "Field", "LaneWest", "LaneEast", "Bend"];
        yield return Steps.Follow(pilot, tractor, way.Select(p => Steps.Place(pilot, $"Route/{p}")).ToArray(), within: 3f);
        yield return ForkSteps.SetDown(pilot, tractor, load, Steps.Place(pilot, "Route/LineUp"), Steps.Object(pilot, "Van/Car"));
        yield return Steps.WaitForWin(pilot);
    }
}
