using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Steps of the tool levels: push the tool into a place until it has taken or tipped its load, back out, fetch a
/// load from one place to another, and the tools' places on the machines. They act through the pilot's axes and
/// buttons like the rest of the autoplay.
/// </summary>
public static class ToolSteps
{
    public const string FrontBucket = "Tractor/Tools/FrontLoader/Arm/Plate/Bucket";
    public const string LoaderBucket = "Loader/Arm/Bucket";
    public const string JawGrip = "Tractor/Tools/FrontJaw/Arm/Plate/Grapple/Grip";
    public const string JawTooth = "Tractor/Tools/FrontJaw/Arm/Plate/Grapple/JawTooth";

    /// <summary>The tractor's front jaw, whose grip takes a log when driven through it.</summary>
    public static NEWJAW Grip(AutoPilot pilot) =>
        pilot.Find(JawGrip).GetComponent<NEWJAW>() ?? throw new InvalidOperationException($"'{JawGrip}' has no jaw.");

    /// <summary>A component of a tool, found by the tool's path.</summary>
    public static T Tool<T>(AutoPilot pilot, string path) where T : Component =>
        pilot.Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>Drives at a place until <paramref name="done"/> holds (the tool took or tipped its load), then brakes.</summary>
    public static IEnumerator DriveInto(AutoPilot pilot, VehicleController vehicle, Vector3 place, string what, Func<bool> done, float cruise = 0.6f, float limit = 60f)
    {
        var t = vehicle.Transform;
        var start = pilot.Time.Time;
        pilot.Doing = $"driving into {what}";
        while (!done())
        {
            if (pilot.Time.Time - start > limit)
                throw new TimeoutException($"The autoplay drove at {what} for {limit:0} s without the tool reacting; it got to ({t.Position.X:0.#}, {t.Position.Z:0.#}).");
            var turn = pilot.Steer(t, place);
            pilot.Throttle(cruise * (MathF.Abs(turn) > 60f ? 0.5f : 1f));
            yield return null;
        }
        yield return pilot.Stop(vehicle);
    }

    /// <summary>Backs straight out for a while, then stops.</summary>
    public static IEnumerator BackOut(AutoPilot pilot, VehicleController vehicle, float seconds = 2f)
    {
        pilot.SetAxis(VehicleController.SteerAxis, 0);
        pilot.Throttle(-1);
        yield return pilot.Wait(seconds);
        yield return pilot.Stop(vehicle);
    }

    /// <summary>
    /// One load: into <paramref name="spot"/> until <paramref name="loaded"/> holds, back out, into <paramref name="drop"/>
    /// until it no longer holds, back out.
    /// </summary>
    public static IEnumerator Fetch(AutoPilot pilot, VehicleController vehicle, Func<bool> loaded, Vector3 spot, string what, Vector3 drop, string dropWhat, float backOutLoaded = 2f)
    {
        yield return DriveInto(pilot, vehicle, spot, what, loaded);
        yield return BackOut(pilot, vehicle, backOutLoaded);
        yield return DriveInto(pilot, vehicle, drop, dropWhat, () => !loaded());
        yield return BackOut(pilot, vehicle);
    }

    /// <summary>Through the log with the grip, then into the drop place; waits for the jaw to take and let go.</summary>
    public static IEnumerator Carry(AutoPilot pilot, VehicleController tractor, NEWJAW jaw, Vector3 log, Vector3 place)
    {
        // drive at it until the jaw reacts, as a player would, rather than aiming the tractor's middle at the spot
        yield return DriveInto(pilot, tractor, log, "a log", () => jaw.count);
        yield return DriveInto(pilot, tractor, place, "the drop place", () => !jaw.count);
    }

    /// <summary>Backs towards <paramref name="place"/>, steering the tail at it, until it is within reach.</summary>
    public static IEnumerator BackTo(AutoPilot pilot, VehicleController tractor, Vector3 place, float within, float limit = 40f)
    {
        var t = tractor.Transform;
        var start = pilot.Time.Time;
        pilot.Doing = $"backing to ({place.X:0}, {place.Z:0})";
        pilot.Throttle(-0.6f);
        while (AutoPilot.Flat(place - t.Position).Length() > within)
        {
            if (pilot.Time.Time - start > limit)
                throw new TimeoutException($"The autoplay backed for {limit:0} s without reaching ({place.X:0}, {place.Z:0}); it got to ({t.Position.X:0.#}, {t.Position.Z:0.#}).");
            var behind = -AutoPilot.TurnTowards(t, t.Position - (place - t.Position));
            pilot.SetAxis(VehicleController.SteerAxis, Math.Clamp(behind / 30f, -1f, 1f));
            yield return null;
        }
        yield return pilot.Stop(tractor);
    }
}
