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

    /// <summary>How a job button is pressed: a click, unless a test presses it another way (by its key).</summary>
    public Func<AutoPilot, string, IEnumerator> Press { get; init; } = (pilot, path) => pilot.Press(path);

    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return AttachmentSteps.TakeAndLeave(pilot, tractor, "Jaw", Press);

        var tree = Steps.Object(pilot, "YoungTree");
        var hole = Steps.Object(pilot, "PlantingHole");
        yield return ToolSteps.DriveInto(pilot, tractor, tree.Position, "the young tree", () => AttachmentSteps.Shown(pilot, TreeButtons + "GripTree"), cruise: 0.25f);
        yield return Press(pilot, TreeButtons + "GripTree");
        yield return pilot.WaitFor("the tree to be in the jaw", () => tree.Parent?.GameObject.Name == "Grapple", 3f);
        yield return AttachmentSteps.HoldUntil(pilot, Jaw + "ArmUp", "the jaw's arm",
            AttachmentSteps.Angle(pilot, JawArm, RotAxis.XAxis), a => a >= 15f);
        yield return ToolSteps.DriveInto(pilot, tractor, hole.Position, "the planting hole", () => AttachmentSteps.Shown(pilot, TreeButtons + "PlantTree"), cruise: 0.35f);
        yield return Press(pilot, TreeButtons + "PlantTree");
        yield return Steps.WaitForWin(pilot);
    }

    public const string Jaw = "Canvas/pnGamePlay/Tools/jawctrl/";
}
