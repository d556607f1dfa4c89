using System.Collections;
using Furrow.Game.Objectives;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Autoplay;

/// <summary>Big bale: board, forks under the bale, lift it clear of the ground, round to the truck's side and into its bed.</summary>
public sealed class Level09Script : ILevelScript
{
    public const string Forks = "Canvas/pnGamePlay/Tools/folkcontrol/";

    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        var bale = Steps.Object(pilot, "Bale");
        var load = bale.GameObject.GetComponent<PickcarL4>()!;
        var bed = Steps.Object(pilot, "TruckBed/Seat");
        yield return ToolSteps.DriveInto(pilot, tractor, bale.Position, "the bale", () => load.isdropped, cruise: 0.4f);
        yield return LiftForks(pilot, 12f);
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route"), within: 2.5f);
        yield return ToolSteps.DriveInto(pilot, tractor, bed.Position, "the truck's bed", () => bale.Parent == bed, cruise: 0.3f);
        yield return ToolSteps.BackOut(pilot, tractor, 1.5f);
        yield return Steps.WaitForWin(pilot);
    }

    /// <summary>Holds the forks' arm-up button until the arm stands at <paramref name="degrees"/>.</summary>
    public static IEnumerator LiftForks(AutoPilot pilot, float degrees) =>
        AttachmentSteps.HoldUntil(pilot, Forks + "ArmUp", "the forks' arm",
            AttachmentSteps.Angle(pilot, WorkshopToolsScript.Tools + "ForkLifter/Arm", RotAxis.XAxis), a => a >= degrees);
}
