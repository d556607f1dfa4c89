using System.Collections;
using Furrow.Engine;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Autoplay;

/// <summary>
/// A tour of the workshop's tools from a bare tractor: board, drive into each bay in turn, take its tool, run every
/// one of its actuators to both ends on the panel's buttons, drop it and back out. Records where each part stopped.
/// </summary>
public sealed class WorkshopToolsScript : ILevelScript
{
    public const string Tools = "Tractor/Tools/";

    /// <summary>A panel button and the part value it moves: a local angle or a local position on one axis.</summary>
    public readonly record struct Move(string Panel, string Button, string Part, RotAxis Axis, bool IsAngle);

    /// <summary>Each bay's tool and its moves, in the order of the tour (the bays east of the gate, then the one west of it).</summary>
    public static readonly (string Tool, Move[] Moves)[] Tour =
    [
        ("ForkLifter", Loader("folkcontrol", "ForkLifter")),
        ("Bucket", Loader("bucketctrl", "FrontLoader")),
        ("FrontLift",
        [
            new("frontliftctrl", "LeftUp", "FrontLift/LiftL", RotAxis.YAxis, false), new("frontliftctrl", "LeftDown", "FrontLift/LiftL", RotAxis.YAxis, false),
            new("frontliftctrl", "RightUp", "FrontLift/LiftR", RotAxis.YAxis, false), new("frontliftctrl", "RightDown", "FrontLift/LiftR", RotAxis.YAxis, false),
        ]),
        ("RearArm",
        [
            new("rearctrl", "CarriageLeft", "RearArm/Carriage", RotAxis.XAxis, false), new("rearctrl", "CarriageRight", "RearArm/Carriage", RotAxis.XAxis, false),
            new("rearctrl", "SwingLeft", "RearArm/Carriage/Swing", RotAxis.YAxis, true), new("rearctrl", "SwingRight", "RearArm/Carriage/Swing", RotAxis.YAxis, true),
            new("rearctrl", "BoomUp", "RearArm/Carriage/Swing/Boom", RotAxis.XAxis, true), new("rearctrl", "BoomDown", "RearArm/Carriage/Swing/Boom", RotAxis.XAxis, true),
            new("rearctrl", "StickIn", "RearArm/Carriage/Swing/Boom/Stick", RotAxis.XAxis, true), new("rearctrl", "StickOut", "RearArm/Carriage/Swing/Boom/Stick", RotAxis.XAxis, true),
            new("rearctrl", "HandA", "RearArm/Carriage/Swing/Boom/Stick/Extension/Hand", RotAxis.XAxis, true), new("rearctrl", "HandB", "RearArm/Carriage/Swing/Boom/Stick/Extension/Hand", RotAxis.XAxis, true),
            new("rearctrl", "ExtendOut", "RearArm/Carriage/Swing/Boom/Stick/Extension", RotAxis.YAxis, false), new("rearctrl", "ExtendIn", "RearArm/Carriage/Swing/Boom/Stick/Extension", RotAxis.YAxis, false),
            new("rearctrl", "LegLeftDown", "RearArm/StabiliserL", RotAxis.YAxis, false), new("rearctrl", "LegLeftUp", "RearArm/StabiliserL", RotAxis.YAxis, false),
            new("rearctrl", "LegRightDown", "RearArm/StabiliserR", RotAxis.YAxis, false), new("rearctrl", "LegRightUp", "RearArm/StabiliserR", RotAxis.YAxis, false),
        ]),
    ];

    private static Move[] Loader(string panel, string tool) =>
    [
        new(panel, "ArmUp", tool + "/Arm", RotAxis.XAxis, true), new(panel, "ArmDown", tool + "/Arm", RotAxis.XAxis, true),
        new(panel, "TiltUp", tool + "/Arm/Plate", RotAxis.XAxis, true), new(panel, "TiltDown", tool + "/Arm/Plate", RotAxis.XAxis, true),
    ];

    /// <summary>Where each part stopped, by "tool/button", in the order held.</summary>
    public List<(string Move, float Value)> Stops { get; } = new();

    /// <summary>The tools taken and dropped, in order.</summary>
    public List<string> Dropped { get; } = new();

    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        foreach (var (tool, moves) in Tour)
        {
            // the front tools lie one after another ahead; the rear arm's bay is met backing the other way
            if (tool == "RearArm") yield return AttachmentSteps.BackToBay(pilot, tractor, tool);
            else yield return AttachmentSteps.DriveToBay(pilot, tractor, tool);
            yield return AttachmentSteps.Take(pilot, tool);
            foreach (var m in moves)
            {
                var part = Tools + m.Part;
                var measure = m.IsAngle ? AttachmentSteps.Angle(pilot, part, m.Axis) : AttachmentSteps.Position(pilot, part, m.Axis);
                var panel = m.Panel is "rearctrl" ? "RearTools" : "Tools";
                yield return AttachmentSteps.HoldToLimit(pilot, $"Canvas/pnGamePlay/{panel}/{m.Panel}/{m.Button}", measure, v => Stops.Add(($"{tool}/{m.Button}", v)));
            }
            yield return AttachmentSteps.Drop(pilot);
            Dropped.Add(tool);
            if (tool != "FrontLift") yield return ToolSteps.BackOut(pilot, tractor, 1.5f);
        }
    }
}
