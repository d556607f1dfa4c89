using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Steps of the fork lifter's levels: lower or raise the forks on their panel's hold buttons, drive the forks into
/// a load until it rides them, and carry it into its place until it is set down there.
/// </summary>
public static class ForkSteps
{
    public const string Lifter = "Tractor/Tools/ForkLifter";
    public const string Panel = "Canvas/pnGamePlay/Tools/folkcontrol/";

    private static FrontArrow Arm(AutoPilot pilot) => ToolSteps.Tool<FrontArrow>(pilot, Lifter);

    /// <summary>Holds "arm up" (R) until the forks are all the way up, high enough to reach over a trailer's side.</summary>
    /// <summary>The fork load of the played level at <paramref name="path"/> ("Bale1", "Pallet").</summary>
    public static PickcarL4 Load(AutoPilot pilot, string path)
    {
        var o = Steps.Object(pilot, path).GameObject;
        return o.GetComponent<PickcarL4>() ?? throw new InvalidOperationException($"'{o.Name}' of the level is no fork load.");
    }

    public static IEnumerator Raise(AutoPilot pilot)
    {
        var arm = Arm(pilot);
        pilot.Doing = "raising the forks";
        yield return AttachmentSteps.HoldUntil(pilot, Panel + "ArmUp", "the forks up", () => arm.ArmAngle, a => a >= arm.maxArmAngle - 1f);
    }

    /// <summary>Holds "arm down" (F) until the forks are back at the height they start at, just above the ground.</summary>
    public static IEnumerator Lower(AutoPilot pilot)
    {
        var arm = Arm(pilot);
        pilot.Doing = "lowering the forks";
        yield return AttachmentSteps.HoldUntil(pilot, Panel + "ArmDown", "the forks down", () => arm.ArmAngle, a => a <= 0.5f);
    }

    /// <summary>From <paramref name="lineUp"/>, straight at the load until it rides the forks; then stops.</summary>
    public static IEnumerator PickUp(AutoPilot pilot, VehicleController tractor, PickcarL4 load, Vector3 lineUp)
    {
        yield return pilot.DriveTo(tractor, lineUp, within: 2f);
        yield return ToolSteps.DriveInto(pilot, tractor, load.Transform.Position, load.GameObject.Name, () => load.isdropped, cruise: 0.5f);
        // the load settles onto the forks before the tractor moves on
        yield return pilot.Wait(1f);
    }

    /// <summary>With the load on the forks raised, from <paramref name="lineUp"/> into <paramref name="place"/> until the load is set down in a place.</summary>
    public static IEnumerator SetDown(AutoPilot pilot, VehicleController tractor, PickcarL4 load, Vector3 lineUp, Transform place, float backOut = 2.5f)
    {
        yield return pilot.DriveTo(tractor, lineUp, within: 2f);
        yield return ToolSteps.DriveInto(pilot, tractor, place.Position, place.GameObject.Name, () => Placed(load), cruise: 0.45f);
        yield return ToolSteps.BackOut(pilot, tractor, backOut);
    }

    /// <summary>The load stands in a place (an object tagged "Car"), set down there.</summary>
    public static bool Placed(PickcarL4 load) => load.Transform.Parent is { GameObject.Tag: "Car" };
}
