using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Player;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Steps of the tool levels: board the tractor, push the tool into a place until it has taken or tipped its
/// load, back out. They act through the pilot's axes and buttons like the rest of the autoplay.
/// </summary>
public static class ToolSteps
{
    /// <summary>Drives at a place until <paramref name="done"/> holds (the tool took or tipped its load), then brakes.</summary>
    public static IEnumerator DriveInto(AutoPilot pilot, VehicleController vehicle, Vector3 place, string what, Func<bool> done, float cruise = 0.6f, float limit = 60f)
    {
        var t = vehicle.Transform;
        var start = pilot.Time.Time;
        while (!done())
        {
            if (pilot.Time.Time - start > limit)
                throw new TimeoutException($"The autoplay drove at {what} for {limit:0} s without the tool reacting; it got to ({t.Position.X:0.#}, {t.Position.Z:0.#}).");
            var turn = AutoPilot.TurnTowards(t, place);
            pilot.SetAxis("Horizontal", Math.Clamp(turn / 30f, -1f, 1f));
            pilot.SetAxis("Vertical", cruise * (MathF.Abs(turn) > 60f ? 0.5f : 1f));
            yield return null;
        }
        yield return pilot.Stop(vehicle);
    }

    /// <summary>Backs straight out for a while, then stops.</summary>
    public static IEnumerator BackOut(AutoPilot pilot, VehicleController vehicle, float seconds = 2f)
    {
        pilot.SetAxis("Horizontal", 0);
        pilot.SetAxis("Vertical", -1);
        yield return pilot.Wait(seconds);
        yield return pilot.Stop(vehicle);
    }

    /// <summary>Waits for the level to be won, as the completion waits a few seconds after the last step.</summary>
    public static IEnumerator WaitForWin(AutoPilot pilot, float limit = 15f) =>
        pilot.WaitFor("the level to be won", () => GameManager.Instance is { IsCompleted: true }, limit);
}
