using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 10, snowy pier: from the mooring, round to the south and the scoop nosed into the snow on the pier's north
/// edge; back off, about, west round the pier's end in a wide loop, and nose into the barge's west end to tip the
/// load on the barge. The course is the level's own.
/// </summary>
public sealed class Level10Script : ILevelScript
{
    public const string Scoop = "Boat/Tools/Scoop/ScoopPivot";

    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var wheel = Steps.TakeTheWheel(pilot, gm => gm.boat);
        yield return wheel;
        var boat = wheel.Result;
        yield return Steps.ShowTarget(pilot);
        var scoop = pilot.Find(Scoop).GetComponent<NEWDIGING>()!;
        var pile = Steps.Object(pilot, "SnowPile").GameObject.GetComponent<SandPileBucket>()!;

        yield return Sailing.Through(pilot, boat, "the boat to come up to the snow", 3f, 30f, Steps.Place(pilot, "Course/ToTheSnow"));
        yield return ToolSteps.DriveInto(pilot, boat, Steps.Place(pilot, "Course/Snow"), "the snow on the pier", () => scoop.count, cruise: 0.5f);
        yield return Sailing.Reverse(pilot, 3f);
        yield return pilot.WaitFor("the scoop to come out of the pile with its load", () => !pile.dumped, 5f);

        // about to the west, round the pier's end in a wide loop, and come at the barge's end from the south-west
        yield return Sailing.TurnAbout(pilot, boat, "the boat to turn about", Steps.Place(pilot, "Course/AboutTowards"));
        yield return Sailing.Through(pilot, boat, "the boat to round the pier's end", 4f, 60f, Steps.Places(pilot, "Course/RoundThePier"));
        yield return ToolSteps.DriveInto(pilot, boat, Steps.Place(pilot, "Course/BargeEnd"), "the barge's end", () => !scoop.count, cruise: 0.5f);
        yield return Steps.WaitForWin(pilot);
    }
}
