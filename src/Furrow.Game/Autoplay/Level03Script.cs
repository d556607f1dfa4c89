using System.Collections;
using Furrow.Game.Flow;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 3, river logs: out of the harbour round the pier, up the river to the sawmill, then each log in turn
/// run over with the bow (the crane's grip takes it) and carried through the drop zone along the dock's face.
/// </summary>
public sealed class Level03Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var wheel = Steps.TakeTheWheel(pilot, gm => gm.boat);
        yield return wheel;
        var boat = wheel.Result;
        var west = Steps.Place(pilot, "Course/DockWest");
        var east = Steps.Place(pilot, "Course/DockEast");

        // the mooring faces the pier: back off first, swinging the bow towards the harbour mouth in the west
        yield return Sailing.Reverse(pilot, 3f, steer: 1f);
        yield return Sailing.Through(pilot, boat, "the boat to round the pier and leave the harbour", 5f, 90f, Steps.Places(pilot, "Route"));
        // log 1 lies on the way in; the dock is just beyond it
        yield return Sailing.Through(pilot, boat, "the grip to take the first log", 4f, 30f, Steps.Places(pilot, "Course/ToLog1"));
        yield return Sailing.Through(pilot, boat, "the first drop at the dock", 4f, 30f, west, east);
        // log 2 east of the dock, then about and back through the drop zone
        yield return Sailing.Through(pilot, boat, "the grip to take the second log", 4f, 30f, Steps.Places(pilot, "Course/ToLog2"));
        yield return Sailing.TurnAbout(pilot, boat, "the boat to turn about", east);
        yield return Sailing.Through(pilot, boat, "the second drop at the dock", 4f, 40f, east, west);
        // log 3 west of it
        yield return Sailing.Through(pilot, boat, "the grip to take the third log", 4f, 30f, Steps.Places(pilot, "Course/ToLog3"));
        yield return Sailing.TurnAbout(pilot, boat, "the boat to turn about", west);
        yield return Sailing.Through(pilot, boat, "the third drop at the dock", 4f, 40f, west, east);
        // log 4 east again; the fourth drop ends the level
        yield return Sailing.Through(pilot, boat, "the grip to take the fourth log", 4f, 30f, Steps.Places(pilot, "Course/ToLog4"));
        yield return Sailing.TurnAbout(pilot, boat, "the boat to turn about", east);
        yield return Sailing.Through(pilot, boat, "the fourth drop at the dock", 4f, 40f, east, west);
        yield return pilot.Stop(boat);
        yield return Steps.WaitForWin(pilot);
    }
}
