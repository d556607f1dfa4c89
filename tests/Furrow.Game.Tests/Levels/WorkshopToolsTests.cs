using System.Collections;
using Furrow.Game.Autoplay;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Tests.Levels;

/// <summary>A bare tractor at the workshop takes each tool at its bay, runs every actuator to both ends on the panel, and drops it.</summary>
public sealed class WorkshopToolsTests
{
    // where each hold button leaves its part: the limits set on the tractor's tools (the loader arm stops on the
    // last whole step inside its limit, up to 0.36° short; the plate counter-turns with the arm, so its ends are
    // its own limits only once the arm is down)
    private static readonly (string Move, float Value, float Within)[] Expected =
    [
        ("ForkLifter/ArmUp", 38, 0.4f), ("ForkLifter/ArmDown", -6, 0.4f), ("ForkLifter/TiltUp", 45, 0.7f), ("ForkLifter/TiltDown", -75, 0.7f),
        ("Bucket/ArmUp", 38, 0.4f), ("Bucket/ArmDown", -6, 0.4f), ("Bucket/TiltUp", 45, 0.7f), ("Bucket/TiltDown", -75, 0.7f),
        ("FrontLift/LeftUp", 1.15f, 0), ("FrontLift/LeftDown", 0.55f, 0), ("FrontLift/RightUp", 1.15f, 0), ("FrontLift/RightDown", 0.55f, 0),
        ("RearArm/CarriageLeft", -0.6f, 0), ("RearArm/CarriageRight", 0.6f, 0),
        ("RearArm/SwingLeft", 70, 0.01f), ("RearArm/SwingRight", -70, 0.01f),
        ("RearArm/BoomUp", -30, 0.01f), ("RearArm/BoomDown", 25, 0.01f),
        ("RearArm/StickIn", -45, 0.01f), ("RearArm/StickOut", 40, 0.01f),
        ("RearArm/HandA", -40, 0.01f), ("RearArm/HandB", 40, 0.01f),
        ("RearArm/ExtendOut", -0.45f, 0), ("RearArm/ExtendIn", 0, 0),
        ("RearArm/LegLeftDown", 0.36f, 0), ("RearArm/LegLeftUp", 0.75f, 0),
        ("RearArm/LegRightDown", 0.36f, 0), ("RearArm/LegRightUp", 0.75f, 0),
    ];

    [Fact]
    public void The_bare_tractor_takes_every_tool_in_turn_moves_each_part_to_both_ends_and_drops_it()
    {
        var script = new WorkshopToolsScript();
        using var run = new LevelRun(21, script);
        Assert.All(new[] { "FrontLoader", "ForkLifter", "FrontLift", "RearArm", "FrontJaw", "Backhoe", "Driller" },
            t => Assert.False(run.Obj("Tractor/Tools/" + t).ActiveSelf));
        run.RunUntil("the workshop tour", () => Autoplay.Autoplay.Pilot(run.Runtime)!.Finished, 600);

        Assert.Equal(["ForkLifter", "Bucket", "FrontLift", "RearArm"], script.Dropped);
        Assert.Equal(Expected.Select(e => e.Move), script.Stops.Select(s => s.Move));
        foreach (var ((move, value, within), (_, got)) in Expected.Zip(script.Stops))
            Assert.True(MathF.Abs(got - value) <= within + 1e-4f, $"{move} stopped at {got}, not {value}");

        // everything is back on its bay, the tractor bare again, no panel or drop button left
        var yard = AttachmentSteps.Yard;
        Assert.All(AttachmentSteps.Bays, b => Assert.True(run.Obj($"{yard}/Pickup{b.Tool}").ActiveSelf));
        Assert.All(new[] { "FrontLoader", "ForkLifter", "FrontLift", "RearArm" }, t => Assert.False(run.Obj("Tractor/Tools/" + t).ActiveSelf));
        Assert.False(AttachableMechanism.instance_AttachableMechanism!.isAttached);
        Assert.False(run.Obj("Canvas/pnGamePlay/DropButton").ActiveSelf);
        Assert.All(new[] { "Tools/bucketctrl", "Tools/folkcontrol", "Tools/frontliftctrl", "RearTools/rearctrl" },
            p => Assert.False(run.Obj("Canvas/pnGamePlay/" + p).ActiveSelf));
    }

    // the jaw that levels 11 and 14 start with: its panel's buttons move the loader arm and the claws
    private sealed class JawScript : ILevelScript
    {
        public List<float> Stops { get; } = new();

        public IEnumerator Play(AutoPilot pilot)
        {
            yield return Steps.CloseBriefing(pilot);
            const string panel = "Canvas/pnGamePlay/Tools/jawctrl/";
            var arm = AttachmentSteps.Angle(pilot, "Tractor/Tools/FrontJaw/Arm", RotAxis.XAxis);
            var claws = AttachmentSteps.Angle(pilot, "Tractor/Tools/FrontJaw/Arm/Plate/Grapple/JawTooth/Claws", RotAxis.XAxis);
            foreach (var (button, measure) in new[] { ("ArmUp", arm), ("ArmDown", arm), ("ClawsOpen", claws), ("ClawsClose", claws) })
                yield return AttachmentSteps.HoldToLimit(pilot, panel + button, measure, Stops.Add);
        }
    }

    [Fact]
    public void The_jaws_panel_moves_its_arm_and_claws_to_their_ends()
    {
        var script = new JawScript();
        using var run = new LevelRun(11, script);
        run.RunUntil("the jaw's moves", () => Autoplay.Autoplay.Pilot(run.Runtime)!.Finished, 60);
        Assert.Equal([38f, -6f, 35f, -25f], script.Stops.Select(v => MathF.Round(v)));
        Assert.InRange(script.Stops[0], 37.6f, 38f);
    }

    // the fork lifter taken at its bay, then the tractor driven on into the bucket's bay next to it
    private sealed class OverAnotherBayScript : ILevelScript
    {
        public IEnumerator Play(AutoPilot pilot)
        {
            yield return Steps.CloseBriefing(pilot);
            var board = Steps.BoardTractor(pilot);
            yield return board;
            yield return AttachmentSteps.DriveToBay(pilot, board.Result, "ForkLifter");
            yield return AttachmentSteps.Take(pilot, "ForkLifter");
            yield return ToolSteps.BackOut(pilot, board.Result, 1.5f);
            yield return AttachmentSteps.DriveToBay(pilot, board.Result, "Bucket");
        }
    }

    [Fact]
    public void With_a_tool_on_over_another_bay_the_key_drops_it_back_on_its_own_bay_then_takes_the_other()
    {
        using var run = new LevelRun(21, new OverAnotherBayScript());
        run.RunUntil("the bucket's bay with the forks on", () => Autoplay.Autoplay.Pilot(run.Runtime)!.Finished, 120);
        var keys = run.Runtime.FindObjectOfType<Furrow.Game.Flow.ActionKey>()!;
        var yard = AttachmentSteps.Yard;
        Assert.True(run.Obj(AttachmentSteps.TakeButtons + "TakeBucket").ActiveSelf);
        Assert.Equal("DropButton", keys.Shown?.GameObject.Name);
        Assert.Contains("E drop the tool here", run.Runtime.FindObjectOfType<Furrow.Game.Flow.KeyHints>()!.Line);

        void TapE()
        {
            run.Game.Host.Input.Tap(Engine.Key.E);
            run.Game.Host.Frames(3);
        }
        TapE();
        Assert.False(AttachableMechanism.instance_AttachableMechanism!.isAttached);
        Assert.False(run.Obj("Tractor/Tools/ForkLifter").ActiveSelf);
        // the forks are back on their bay, not lost under the bucket's
        Assert.True(run.Obj($"{yard}/PickupForkLifter").ActiveSelf);
        Assert.Equal("TakeBucket", keys.Shown?.GameObject.Name);

        TapE();
        Assert.True(run.Obj("Tractor/Tools/FrontLoader").ActiveSelf);
        Assert.False(run.Obj($"{yard}/PickupBucket").ActiveSelf);
        Assert.True(run.Obj($"{yard}/PickupForkLifter").ActiveSelf);
    }
}
