using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 7, ice floe: from the mooring (bow west, at the floe), take a run at the floe that closes the way out and
/// ram through it at full speed, then on to the harbour finish that the target button shows.
/// </summary>
public sealed class Level07Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var wheel = Steps.TakeTheWheel(pilot, gm => gm.boat);
        yield return wheel;
        var boat = wheel.Result;
        var target = Steps.ShowTarget(pilot);
        yield return target;
        var finish = target.Result ?? throw new InvalidOperationException("Level 7 shows no target.");

        // line up on the middle of one ice plate (a seam between two can leave one standing), then full ahead
        var plate = Middle(Steps.Object(pilot, "IceFloe"), boat.Transform.Position.Z);
        var runUp = Steps.Place(pilot, "RunUp");
        yield return Sailing.Through(pilot, boat, "the boat to ram through the floe", 2f, 60f,
            new(runUp.X, 0, plate.Z), plate with { X = plate.X - 12 }, finish);
        yield return pilot.Stop(boat);
        yield return Steps.WaitForWin(pilot);
    }

    /// <summary>The middle of the floe's plate nearest a line across the water at <paramref name="z"/>.</summary>
    private static Vector3 Middle(Transform floe, float z)
    {
        var plates = Enumerable.Range(0, floe.ChildCount).Select(i => floe.GetChild(i).Position);
        return plates.OrderBy(p => MathF.Abs(p.Z - z)).First() with { Y = 0 };
    }
}
