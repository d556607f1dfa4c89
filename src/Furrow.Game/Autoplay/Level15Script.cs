using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 15: three loads of sand from the heaps to the crusher with the wheel loader. The third load wins the
/// level a few seconds later; the loader heads for the weighbridge meanwhile, which would end the shift too.
/// </summary>
public sealed class Level15Script : LevelScriptBase
{
    public const string Bucket = "Loader/Arm/Bucket";

    private static readonly Vector3 Crusher = new(321, 0, 317);
    public static readonly Vector3 Weighbridge = new(296, 0, 284);

    // where to line up, then the spot to dig
    private static readonly (Vector3 From, Vector3 Dig)[] Digs =
    [
        (new(343, 0, 350), new(356, 0, 352)),
        (new(366, 0, 328), new(366, 0, 342)),
        (new(344, 0, 344), new(344, 0, 358)),
    ];

    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        var loader = GameManager.Instance!.loader!.GetComponent<VehicleController>()!;
        yield return pilot.WaitFor("the loader to take the wheel", () => loader.CanControl && loader.EngineRunning, 5f);
        var bucket = pilot.Find(Bucket).GetComponent<NEWDIGING>()!;
        foreach (var (from, dig) in Digs)
        {
            yield return pilot.DriveTo(loader, from, within: 2f);
            yield return ToolSteps.DriveInto(pilot, loader, dig, "the sand", () => bucket.count);
            yield return ToolSteps.BackOut(pilot, loader);
            yield return ToolSteps.DriveInto(pilot, loader, Crusher, "the crusher's pile", () => !bucket.count);
            yield return ToolSteps.BackOut(pilot, loader);
        }
        yield return pilot.DriveTo(loader, Weighbridge, within: 3f, cruise: 0.5f);
        yield return ToolSteps.WaitForWin(pilot);
    }
}
