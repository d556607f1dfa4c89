using System.Collections;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 20, the freighter: round the pier, then for each crate in turn one straight run south-east past the barge's
/// west end (the crane's grip takes the live crate), on along the freighter's west side (the crate swings aboard onto
/// its pad), and a wide loop back north through the open harbour for the next one.
/// </summary>
public sealed class Level20Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var wheel = Steps.TakeTheWheel(pilot, gm => gm.boat);
        yield return wheel;
        var boat = wheel.Result;
        var run = Steps.Places(pilot, "Course/BargeRun");

        // the mooring faces the pier: back off, swinging the bow west, and out past the pier's end
        yield return Sailing.Reverse(pilot, 3f, steer: 1f);
        yield return Sailing.Through(pilot, boat, "the boat to round the pier", 4f, 40f, Steps.Places(pilot, "Course/RoundPier"));
        for (var crate = 1; crate <= 3; crate++)
        {
            if (crate > 1) yield return Sailing.Through(pilot, boat, "the boat to loop back north", 5f, 80f, Steps.Places(pilot, "Course/BackNorth"));
            yield return Sailing.TurnAbout(pilot, boat, "the boat to head for the barge", run[0]);
            yield return Sailing.Through(pilot, boat, $"the grip to take crate {crate}", 3f, 30f, run);
            yield return Sailing.Through(pilot, boat, $"crate {crate} to swing aboard", 3f, 30f, Steps.Places(pilot, "Course/AlongTheFreighter"));
        }
        yield return pilot.Stop(boat);
        yield return Steps.WaitForWin(pilot);
    }
}
