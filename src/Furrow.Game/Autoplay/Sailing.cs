using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Steering a boat along a course of points without stopping at each: the throttle stays open and the helm turns
/// towards the next point, as a player holds the arrow keys. Stopping is the caller's step.
/// </summary>
public static class Sailing
{
    /// <summary>Sails past each point in turn, counting one as passed within <paramref name="within"/> metres.</summary>
    public static IEnumerator Through(AutoPilot pilot, VehicleController boat, string what, float within, float limit, params Vector3[] course)
    {
        var next = 0;
        yield return pilot.WaitFor(what, () =>
        {
            var at = boat.Transform.Position;
            while (next < course.Length && AutoPilot.Flat(course[next] - at).Length() <= within) next++;
            if (next == course.Length) return true;
            var turn = pilot.Steer(boat.Transform, course[next], fullLock: 25f);
            // ease off in a hard turn, so the stern swings the bow round in less water
            pilot.Throttle(MathF.Abs(turn) > 70f ? 0.6f : 1f);
            return false;
        }, limit);
    }

    /// <summary>
    /// Turns the boat about towards a point in narrow water, the way one turns in a river: brake, back off with the
    /// helm one way, go ahead with it the other, and again, until the bow points at the point.
    /// </summary>
    public static IEnumerator TurnAbout(AutoPilot pilot, VehicleController boat, string what, Vector3 towards, float limit = 40f)
    {
        var start = pilot.Time.Time;
        float Turn() => AutoPilot.TurnTowards(boat.Transform, towards);
        yield return pilot.Stop(boat);
        while (MathF.Abs(Turn()) > 25f)
        {
            if (pilot.Time.Time - start > limit) throw new TimeoutException($"The autoplay could not turn the boat about within {limit:0} s.");
            // astern the helm works the other way round: hard over against the turn swings the bow into it
            var side = MathF.Sign(Turn());
            yield return Swing(pilot, boat, what, throttle: -1f, steer: -side, seconds: 3f, () => MathF.Abs(Turn()) < 25f);
            if (MathF.Abs(Turn()) <= 25f) break;
            yield return Swing(pilot, boat, what, throttle: 0.6f, steer: side, seconds: 2.5f, () => MathF.Abs(Turn()) < 25f);
        }
        pilot.SetAxis(VehicleController.SteerAxis, 0);
        pilot.Throttle(0);
    }

    private static IEnumerator Swing(AutoPilot pilot, VehicleController boat, string what, float throttle, float steer, float seconds, Func<bool> done)
    {
        var until = pilot.Time.Time + seconds;
        pilot.SetAxis(VehicleController.SteerAxis, steer);
        pilot.Throttle(throttle);
        // a moment to get going before the shore probe is asked, since it only looks the way the boat moves
        yield return pilot.WaitFor(what, () => done() || pilot.Time.Time > until || (pilot.Time.Time > until - seconds + 0.6f && boat.AtShore), seconds + 1f);
    }

    /// <summary>Backs the boat off for a while, helm centred, then lets go of the throttle.</summary>
    public static IEnumerator Reverse(AutoPilot pilot, float seconds, float steer = 0)
    {
        pilot.SetAxis(VehicleController.SteerAxis, steer);
        pilot.Throttle(-1f);
        yield return pilot.Wait(seconds);
        pilot.Throttle(0);
        pilot.SetAxis(VehicleController.SteerAxis, 0);
    }
}
