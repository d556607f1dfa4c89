using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Steps of taking and using attachments at the workshop: drive into a tool's bay, press its take button, hold a
/// panel button until a part has turned or slid far enough, drop the tool. Through the input layer and the
/// on-screen buttons only.
/// </summary>
public static class AttachmentSteps
{
    public const string Yard = "World/Areas/Farmyard/WorkshopYard";
    public const string TakeButtons = "Canvas/pnGamePlay/AttachButtons/";
    public const string DropButton = "Canvas/pnGamePlay/DropButton";

    /// <summary>The attachments at the yard's bays: the bay's object and its take button.</summary>
    public static readonly (string Tool, string Take)[] Bays =
    [
        ("FrontLift", "TakeFrontLift"), ("Bucket", "TakeBucket"), ("ForkLifter", "TakeForkLifter"), ("RearArm", "TakeRearArm"), ("Jaw", "TakeJaw"),
    ];

    // the yard's gate on its east side, in the yard's own frame: a point outside it and one just through it, on a
    // slant so the tractor comes in already turning along the row of bays
    private static readonly Vector3 Outside = new(13, 0, 10), Inside = new(4, 0, 1.5f);

    /// <summary>From outside the yard, through its gate, into the bay of <paramref name="tool"/> until its take button shows.</summary>
    public static IEnumerator DriveToBay(AutoPilot pilot, VehicleController tractor, string tool)
    {
        var yard = pilot.Find(Yard).Transform;
        var take = TakeButtons + Bays.First(b => b.Tool == tool).Take;
        var bay = pilot.Find($"{Yard}/Pickup{tool}").Transform.Position;
        var t = tractor.Transform;
        var inside = yard.InverseTransformPoint(t.Position).X < 5.5f;
        if (!inside)
        {
            yield return Steps.Follow(pilot, tractor, [yard.TransformPoint(Outside), yard.TransformPoint(Inside)], within: 4f, limit: 120f);
        }
        yield return ToolSteps.DriveInto(pilot, tractor, bay, $"the {tool} bay", () => Shown(pilot, take), cruise: 0.4f);
    }

    /// <summary>Backs straight along the row of bays until the take button of <paramref name="tool"/> shows: how a rear tool is met.</summary>
    public static IEnumerator BackToBay(AutoPilot pilot, VehicleController tractor, string tool, float limit = 40f) =>
        BackInto(pilot, tractor, pilot.Find($"{Yard}/Pickup{tool}").Transform.Position, TakeButtons + Bays.First(b => b.Tool == tool).Take, $"the {tool} bay", limit);

    /// <summary>Backs towards <paramref name="bay"/>, steering the tail onto it, until <paramref name="take"/> shows.</summary>
    public static IEnumerator BackInto(AutoPilot pilot, VehicleController tractor, Vector3 bay, string take, string what, float limit = 40f)
    {
        var t = tractor.Transform;
        var start = pilot.Time.Time;
        pilot.SetAxis("Vertical", -0.4f);
        while (!Shown(pilot, take))
        {
            if (pilot.Time.Time - start > limit)
                throw new TimeoutException($"The autoplay backed for {limit:0} s without reaching {what}; it got to ({t.Position.X:0.#}, {t.Position.Z:0.#}).");
            // backing, the wheels turn the tail the other way: steer against the side the bay lies on behind
            var behind = -AutoPilot.TurnTowards(t, t.Position - (bay - t.Position));
            pilot.SetAxis("Horizontal", Math.Clamp(behind / 30f, -1f, 1f));
            yield return null;
        }
        yield return pilot.Stop(tractor);
    }

    // a hidden object is not found by its path
    internal static bool Shown(AutoPilot pilot, string path) => pilot.Runtime.Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// How a workshop level starts: the briefing closed, the bare tractor boarded, driven into <paramref name="tool"/>'s
    /// bay, the tool taken, backed out of the bay, and the level's target shown; gives the tractor.
    /// </summary>
    public static Step<VehicleController> BoardAndTake(AutoPilot pilot, string tool)
    {
        VehicleController? tractor = null;
        return new(Run(), () => tractor!);

        IEnumerator Run()
        {
            yield return Steps.CloseBriefing(pilot);
            var board = Steps.BoardTractor(pilot);
            yield return board;
            tractor = board.Result;
            yield return DriveToBay(pilot, tractor, tool);
            yield return Take(pilot, tool);
            yield return ToolSteps.BackOut(pilot, tractor, 2f);
            yield return Steps.ShowTarget(pilot);
        }
    }

    /// <summary>Presses the take button of <paramref name="tool"/>'s bay.</summary>
    public static IEnumerator Take(AutoPilot pilot, string tool) => pilot.Press(TakeButtons + Bays.First(b => b.Tool == tool).Take);

    /// <summary>Presses the drop button.</summary>
    public static IEnumerator Drop(AutoPilot pilot) => pilot.Press(DropButton);

    /// <summary>
    /// Holds a panel's hold button until <paramref name="reached"/> says the value of <paramref name="measure"/> is far
    /// enough, then lets go; fails when it stops short for two seconds.
    /// </summary>
    public static IEnumerator HoldUntil(AutoPilot pilot, string button, string what, Func<float> measure, Func<float, bool> reached, float limit = 30f)
    {
        pilot.Runtime.Ui.Hold(button);
        var start = pilot.Time.Time;
        var last = measure();
        var still = 0f;
        while (!reached(measure()))
        {
            yield return null;
            var now = measure();
            still = MathF.Abs(now - last) < 1e-5f ? still + pilot.Time.DeltaTime : 0;
            last = now;
            if (still > 2f || pilot.Time.Time - start > limit)
            {
                pilot.Runtime.Ui.Release(button);
                throw new TimeoutException($"Holding {button} did not bring {what} there; it stopped at {now:0.###}.");
            }
        }
        pilot.Runtime.Ui.Release(button);
        yield return null;
    }

    /// <summary>Holds a panel's hold button until the part stops moving (it has reached its limit); reports where it stopped.</summary>
    public static IEnumerator HoldToLimit(AutoPilot pilot, string button, Func<float> measure, Action<float> stopped, float limit = 30f)
    {
        pilot.Runtime.Ui.Hold(button);
        var start = pilot.Time.Time;
        var last = measure();
        var still = 0f;
        while (still < 0.5f)
        {
            if (pilot.Time.Time - start > limit)
            {
                pilot.Runtime.Ui.Release(button);
                throw new TimeoutException($"Holding {button} for {limit:0} s never brought its part to a stop.");
            }
            yield return null;
            var now = measure();
            still = MathF.Abs(now - last) < 1e-5f ? still + pilot.Time.DeltaTime : 0;
            last = now;
        }
        pilot.Runtime.Ui.Release(button);
        yield return null;
        stopped(last);
    }

    /// <summary>A part's local angle about one axis, in −180..180 degrees.</summary>
    public static Func<float> Angle(AutoPilot pilot, string part, RotAxis axis)
    {
        var t = pilot.Find(part).Transform;
        return () => Hydraulics.AnglesOf(t) is var a ? axis switch { RotAxis.XAxis => a.X, RotAxis.YAxis => a.Y, _ => a.Z } : 0;
    }

    /// <summary>A part's local position along one axis.</summary>
    public static Func<float> Position(AutoPilot pilot, string part, RotAxis axis)
    {
        var t = pilot.Find(part).Transform;
        return () => axis switch { RotAxis.XAxis => t.LocalPosition.X, RotAxis.YAxis => t.LocalPosition.Y, _ => t.LocalPosition.Z };
    }

    /// <summary>
    /// Into the bay of <paramref name="tool"/> for it, then back to the level's "BackToGate" place and out along its
    /// "Route": how a workshop level leaves the yard with its tool. The take button is clicked, or pressed by
    /// <paramref name="press"/> when given.
    /// </summary>
    public static IEnumerator TakeAndLeave(AutoPilot pilot, VehicleController tractor, string tool, Func<AutoPilot, string, IEnumerator>? press = null)
    {
        yield return DriveToBay(pilot, tractor, tool);
        yield return press == null ? Take(pilot, tool) : press(pilot, TakeButtons + Bays.First(b => b.Tool == tool).Take);
        yield return ToolSteps.BackTo(pilot, tractor, Steps.Place(pilot, "BackToGate"), within: 2f);
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route"), within: 3f);
    }
}
