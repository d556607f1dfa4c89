using System.Collections;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Forest work: board, drive to the forest and do the shorter of the two jobs, three logs to the log yard.
/// (The other job, four saplings to the nursery gate, is the tooth's; the first job done wins.)
/// </summary>
public sealed class Level14Script : LevelScriptBase
{
    public const string Tooth = "Tractor/Tools/FrontJaw/Arm/Plate/Grapple/JawTooth";

    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        VehicleController tractor = null!;
        yield return BoardTractor(pilot, t => tractor = t);
        var jaw = pilot.Find(Level11Script.Grip).GetComponent<NEWJAW>()!;
        var root = pilot.Find("Levels/Level14").Transform;
        var yard = root.Find("LogYardDrop")!.Position;
        var logs = root.Find("Logs")!;
        var points = Enumerable.Range(0, logs.ChildCount).Select(i => logs.GetChild(i).Position).ToArray();

        yield return TractorRun.Follow(pilot, tractor, TractorRun.ToForest);
        foreach (var log in points)
            yield return Level11Script.Carry(pilot, tractor, jaw, log, yard);
        yield return Level11Script.WaitForWin(pilot);
    }
}
