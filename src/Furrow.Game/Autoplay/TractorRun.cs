using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Player;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Steps shared by the tractor levels that start on foot at the farmyard: boarding through the left door, and the
/// drive down the village road and the farm lane to the forest along open ground.
/// </summary>
public static class TractorRun
{
    /// <summary>
    /// Farmyard shelter to the sawmill yard: out of the shelter, south on the village road, across to the lane
    /// between the fields, down to the river bank and east along it, past the pines, into the yard.
    /// </summary>
    public static readonly Vector3[] ToForest =
    [
        new(142, 0, 352),
        new(134, 0, 300),
        new(134, 0, 244),
        new(160, 0, 238),
        new(198, 0, 230),
        new(198, 0, 130),
        new(204, 0, 116),
        new(250, 0, 116),
        new(268, 0, 121),
    ];

    /// <summary>Drives through each point in turn, slowing for bends but not stopping, and brakes after the last.</summary>
    public static IEnumerator Follow(AutoPilot pilot, VehicleController tractor, IReadOnlyList<Vector3> points, float within = 4f, float limit = 240f)
    {
        var t = tractor.Transform;
        var start = pilot.Time.Time;
        var stuckFor = 0f;
        var backOffs = 0;
        for (var i = 0; i < points.Count; i++)
        {
            var target = points[i];
            var pointStart = pilot.Time.Time;
            // circling a point inside the turning circle gets nowhere: after a while take the next one
            while (Flat(target - t.Position).Length() > within && (i == points.Count - 1 || pilot.Time.Time - pointStart < 25f))
            {
                if (pilot.Time.Time - start > limit)
                    throw new TimeoutException($"The autoplay could not drive the route within {limit:0} s; it stopped near ({t.Position.X:0}, {t.Position.Z:0}) on the way to point {i + 1}.");
                var turn = AutoPilot.TurnTowards(t, target);
                pilot.SetAxis("Horizontal", Math.Clamp(turn / 30f, -1f, 1f));
                pilot.SetAxis("Vertical", MathF.Abs(turn) > 45f ? 0.4f : 1f);
                yield return null;
                // pinned against something that did not give way: back off and come at it again, as a player would
                stuckFor = MathF.Abs(tractor.Speed) < 0.3f ? stuckFor + pilot.Time.DeltaTime : 0;
                if (stuckFor > 1.5f)
                {
                    stuckFor = 0;
                    backOffs++;
                    // back away on a slant, alternating sides, so the next go meets it at a new angle
                    pilot.SetAxis("Horizontal", backOffs % 2 == 0 ? 1 : -1);
                    pilot.SetAxis("Vertical", -1);
                    yield return new WaitForSeconds(2.5f);
                    pilot.SetAxis("Vertical", 0);
                }
            }
        }
        yield return pilot.Stop(tractor);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
