using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 7, ice floe: from the mooring (bow west, at the floe), take a run at the floe that closes the way out and
/// ram through it at full speed, then on to the harbour finish that the target button shows.
/// </summary>
public sealed class Level07Script : LevelScriptBase
{
    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        var boat = GameManager.Instance!.boat!.GetComponent<VehicleController>()!;
        yield return pilot.WaitFor("the boat to take the wheel", () => boat.CanControl && boat.EngineRunning, 5f);
        Vector3? target = null;
        yield return ShowTarget(pilot, t => target = t);
        var finish = target ?? throw new InvalidOperationException("Level 7 shows no target.");

        // line up on the middle of one ice plate (a seam between two can leave one standing), then full ahead
        var plate = Middle(pilot.Find("Levels/Level07/IceFloe").Transform, boat.Transform.Position.Z);
        yield return Sailing.Through(pilot, boat, "the boat to ram through the floe", 2f, 60f,
            new(80, 0, plate.Z), plate with { X = plate.X - 12 }, finish);
        yield return pilot.Stop(boat);
        yield return pilot.WaitFor("the level to end", () => GameManager.Instance is { IsCompleted: true }, 10f);
    }

    /// <summary>The middle of the floe's plate nearest a line across the water at <paramref name="z"/>.</summary>
    private static Vector3 Middle(Transform floe, float z)
    {
        var plates = Enumerable.Range(0, floe.ChildCount).Select(i => floe.GetChild(i).Position);
        return plates.OrderBy(p => MathF.Abs(p.Z - z)).First() with { Y = 0 };
    }
}
