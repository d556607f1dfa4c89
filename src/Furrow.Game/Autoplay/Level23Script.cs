using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 23, the blocked drain: board the bare tractor, take the bucket at the workshop yard, out by the yard's gate
/// to the drain's west end, then creep along the drain keeping the bucket just behind the mud plug's face (a touch
/// of throttle while it has fallen back, the brake once it is up against it) until the plug is out of the pipe.
/// </summary>
public sealed class Level23Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        var lineUp = ToTheDrain(pilot);
        yield return lineUp;
        var tractor = lineUp.Result;

        var drain = Steps.Object(pilot, "Drain");
        var plug = Steps.Object(pilot, "Drain/Plug");
        var box = plug.GameObject.GetComponent<BoxCollider>()!;
        var bucket = pilot.Find(ToolSteps.FrontBucket).Transform;
        var ahead = drain.TransformPoint(new Vector3(0, 0, 40));
        var start = pilot.Time.Time;
        pilot.Doing = "pushing the mud plug along the drain";
        // the plug's volume goes out when it is through
        while (box.Enabled)
        {
            if (pilot.Time.Time - start > 90f) throw new TimeoutException($"The mud plug got only to {plug.LocalPosition.Z:0.0} m along the drain in 90 s.");
            var gap = plug.LocalPosition.Z - drain.InverseTransformPoint(bucket.Position).Z;
            if (gap < 0.6f)
            {
                yield return pilot.Stop(tractor);
                yield return pilot.Wait(0.3f);
                continue;
            }
            pilot.Steer(tractor.Transform, ahead);
            pilot.Throttle(gap > 1.5f ? 0.35f : 0.2f);
            yield return null;
        }
        yield return pilot.Stop(tractor);
        yield return Steps.WaitForWin(pilot);
    }

    /// <summary>The bucket taken and the tractor lined up at the drain's west end; gives the tractor.</summary>
    public static Step<VehicleController> ToTheDrain(AutoPilot pilot)
    {
        VehicleController? tractor = null;
        return new(Run(), () => tractor!);

        IEnumerator Run()
        {
            var setOut = AttachmentSteps.BoardAndTake(pilot, "Bucket");
            yield return setOut;
            tractor = setOut.Result;
            yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/OutOfYard"), within: 3f);
            yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/LineUp"), within: 3f);
        }
    }
}
