using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>Sawmill: board, drive to the forest, then carry each log through the jaw to the sawmill yard.</summary>
public sealed class Level11Script : LevelScriptBase
{
    public const string Grip = "Tractor/Tools/FrontJaw/Arm/Plate/Grapple/Grip";

    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        VehicleController tractor = null!;
        yield return BoardTractor(pilot, t => tractor = t);
        var jaw = pilot.Find(Grip).GetComponent<NEWJAW>()!;
        // the logs go in the order a short round trip takes them
        var logs = new[] { "LogA", "LogB", "LogC" }.Select(n => pilot.Find($"Levels/Level11/Logs/{n}").Transform.Position).ToArray();
        var yard = new Vector3(316, 0, 136);

        yield return TractorRun.Follow(pilot, tractor, TractorRun.ToForest);
        foreach (var log in logs)
        {
            yield return Carry(pilot, tractor, jaw, log, yard);
        }
        yield return WaitForWin(pilot);
    }

    /// <summary>The last drop completes the level a few seconds later.</summary>
    public static IEnumerator WaitForWin(AutoPilot pilot) =>
        pilot.WaitFor("the level to complete", () => Flow.GameManager.Instance is { IsCompleted: true }, 10f);

    /// <summary>Through the log with the grip, then into the drop place; waits for the jaw to take and let go.</summary>
    public static IEnumerator Carry(AutoPilot pilot, VehicleController tractor, NEWJAW jaw, Vector3 log, Vector3 place)
    {
        // drive at it until the jaw reacts, as a player would, rather than aiming the tractor's middle at the spot
        yield return ToolSteps.DriveInto(pilot, tractor, log, "a log", () => jaw.count);
        yield return ToolSteps.DriveInto(pilot, tractor, place, "the drop place", () => !jaw.count);
    }
}
