using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 10, snowy pier: from the mooring, round to the south and the scoop nosed into the snow on the pier's north
/// edge; back off, about, west round the pier's end in a wide loop, and nose into the barge's west end to tip the
/// load on the barge.
/// </summary>
public sealed class Level10Script : LevelScriptBase
{
    public const string Scoop = "Boat/Tools/Scoop/ScoopPivot";
    private static readonly Vector3 Snow = new(73, 0, 127);
    private static readonly Vector3 BargeEnd = new(71, 0, 116);

    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        var boat = GameManager.Instance!.boat!.GetComponent<VehicleController>()!;
        yield return pilot.WaitFor("the boat to take the wheel", () => boat.CanControl && boat.EngineRunning, 5f);
        yield return ShowTarget(pilot, _ => { });
        var scoop = pilot.Find(Scoop).GetComponent<NEWDIGING>()!;
        var pile = pilot.Find("Levels/Level10/SnowPile").GetComponent<SandPileBucket>()!;

        yield return Sailing.Through(pilot, boat, "the boat to come up to the snow", 3f, 30f, new Vector3(82, 0, 137.5f));
        yield return ToolSteps.DriveInto(pilot, boat, Snow, "the snow on the pier", () => scoop.count, cruise: 0.5f);
        yield return Sailing.Reverse(pilot, 3f);
        yield return pilot.WaitFor("the scoop to come out of the pile with its load", () => !pile.dumped, 5f);

        // about to the west, round the pier's end in a wide loop, and come at the barge's end from the south-west
        yield return Sailing.TurnAbout(pilot, boat, "the boat to turn about", new(58, 0, 132));
        yield return Sailing.Through(pilot, boat, "the boat to round the pier's end", 4f, 60f,
            new(58, 0, 131), new(51, 0, 124), new(52, 0, 115), new(58, 0, 111.5f), new(63, 0, 112.5f));
        yield return ToolSteps.DriveInto(pilot, boat, BargeEnd, "the barge's end", () => !scoop.count, cruise: 0.5f);
        yield return ToolSteps.WaitForWin(pilot);
    }
}
