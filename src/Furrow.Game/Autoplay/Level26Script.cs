using System.Collections;
using Furrow.Engine;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Autoplay;

/// <summary>
/// New tree: take the jaw at its bay, back along the row to the gate and out onto the road, drive the grip to the
/// young tree and grip it, lift it clear, carry it into the planting hole and plant it.
/// </summary>
public sealed class Level26Script : ILevelScript
{
    public const string TreeButtons = "Canvas/pnGamePlay/TreeButtons/";
    public const string JawArm = WorkshopToolsScript.Tools + "FrontJaw/Arm";

    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return TakeTheJaw(pilot, tractor);

        var tree = Steps.Object(pilot, "YoungTree");
        var hole = Steps.Object(pilot, "PlantingHole");
        yield return ToolSteps.DriveInto(pilot, tractor, tree.Position, "the young tree", () => Shown(pilot, TreeButtons + "GripTree"), cruise: 0.25f);
        yield return pilot.Press(TreeButtons + "GripTree");
        yield return pilot.WaitFor("the tree to be in the jaw", () => tree.Parent?.GameObject.Name == "Grapple", 3f);
        yield return AttachmentSteps.HoldUntil(pilot, Jaw + "ArmUp", "the jaw's arm",
            AttachmentSteps.Angle(pilot, JawArm, RotAxis.XAxis), a => a >= 15f);
        yield return ToolSteps.DriveInto(pilot, tractor, hole.Position, "the planting hole", () => Shown(pilot, TreeButtons + "PlantTree"), cruise: 0.35f);
        yield return pilot.Press(TreeButtons + "PlantTree");
        yield return Steps.WaitForWin(pilot);
    }

    // a hidden object is not found by its path
    private static bool Shown(AutoPilot pilot, string path) => pilot.Runtime.Find(path) is { ActiveInHierarchy: true };

    public const string Jaw = "Canvas/pnGamePlay/Tools/jawctrl/";

    /// <summary>Into the jaw's bay for the jaw, then back along the row of bays to the gate and out onto the level's route.</summary>
    public static IEnumerator TakeTheJaw(AutoPilot pilot, VehicleController tractor)
    {
        yield return AttachmentSteps.DriveToBay(pilot, tractor, "Jaw");
        yield return AttachmentSteps.Take(pilot, "Jaw");
        yield return BackTo(pilot, tractor, Steps.Place(pilot, "BackToGate"), within: 2f);
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route"), within: 3f);
    }

    /// <summary>Backs towards <paramref name="place"/>, steering the tail at it, until it is within reach.</summary>
    public static IEnumerator BackTo(AutoPilot pilot, VehicleController tractor, System.Numerics.Vector3 place, float within, float limit = 40f)
    {
        var t = tractor.Transform;
        var start = pilot.Time.Time;
        pilot.Doing = "backing to the gate";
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
