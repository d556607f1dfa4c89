using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 14 over the real content: the jaw's log job played by the autoplay wins, the tooth's job stays untouched.</summary>
public sealed class ForestWorkLevelTests
{
    [Fact]
    public void The_autoplay_carries_three_logs_to_the_log_yard_and_the_first_job_done_wins()
    {
        using var run = new LevelRun(14);
        var progress = run.Obj("Levels/Level14").GetComponent<ProgressLine>()!;
        var tooth = run.Obj(Autoplay.ToolSteps.JawTooth).GetComponent<newplanner>()!;
        Assert.Equal(4, run.Obj("Levels/Level14/Saplings").Transform.ChildCount);
        var seen = new List<int>();
        var took = run.RunUntil("level 14 completes", () => run.Manager.IsCompleted, 150, () =>
        {
            if (seen.Count == 0 || seen[^1] != progress.Count) seen.Add(progress.Count);
        });
        Assert.Equal(["dig11", "dig22", "dig33", "Level Complete Fun", "Level Complete"],
            run.LogOf("dig11", "dig22", "dig33", "dig44", "Level Complete Fun", "Level Complete"));
        Assert.Equal([0, 1, 2, 3], seen);
        Assert.Equal("Logs 3 / 3   Saplings 0 / 4", run.Obj("Canvas/pnGamePlay/Progress").GetComponent<Engine.Text>()!.Value);
        // the log runs never took a sapling, so the nursery stayed shut and its count at nothing
        Assert.False(tooth.count);
        Assert.Equal(4, run.Obj("Levels/Level14/Saplings").Transform.ChildCount);
        Assert.False(run.Obj("Levels/Level14/NurseryBed").ActiveSelf);
        Assert.True(took < 120, $"took {took:0} s");
        Assert.Empty(run.Game.Host.Errors);
    }

    [Fact]
    public void A_log_and_a_sapling_gripped_together_each_count_only_at_their_own_drop_place()
    {
        using var run = new LevelRun(14);
        var tractor = run.Obj("Tractor");
        var vehicle = tractor.GetComponent<VehicleController>()!;
        run.RunUntil("the tractor takes the wheel", () => vehicle.CanControl, 60);
        run.Runtime.Destroy(Autoplay.Autoplay.Pilot(run.Runtime)!.GameObject);
        run.Game.Host.RunFor(0.5);
        var jaw = run.Obj(Autoplay.ToolSteps.JawGrip).GetComponent<NEWJAW>()!;
        var tooth = run.Obj(Autoplay.ToolSteps.JawTooth).GetComponent<newplanner>()!;
        var progress = run.Obj("Levels/Level14").GetComponent<ProgressLine>()!;

        // the jaw put through a place: the tractor set down so that its grip stands there
        void JawTo(string place)
        {
            var at = run.Obj(place).Transform.Position;
            var grip = jaw.Transform.Position;
            tractor.Transform.Position += new Vector3(at.X - grip.X, 0, at.Z - grip.Z) + Vector3.UnitY * 2;
            vehicle.ResetToRoad();
            // set down on a drop place's box it falls through to the ground
            run.Game.Host.RunFor(1.5);
        }
        // the first log and the first sapling lie a few metres apart by the shed: one run of the jaw takes both
        JawTo("Levels/Level14/Logs/LogA");
        JawTo("Levels/Level14/Saplings/SaplingA");
        Assert.True(jaw.count && tooth.count, "the jaw holds a log and a sapling");

        JawTo("Levels/Level14/NurseryBed");
        Assert.Equal((0, 1), (jaw.Delivered, tooth.Delivered));
        Assert.True(jaw.count, "the log stays in the jaw at the nursery");

        JawTo("Levels/Level14/LogYardDrop");
        Assert.Equal((1, 1), (jaw.Delivered, tooth.Delivered));
        Assert.False(jaw.count);
        run.Game.Host.Frames(2);
        Assert.Equal("Logs 1 / 3   Saplings 1 / 4", progress.label!.Value);
        Assert.Empty(run.Game.Host.Errors);
    }

    [Fact]
    public void The_sapling_job_alone_wins_too_with_four_saplings_in_the_nursery()
    {
        using var run = new LevelRun(14, new Autoplay.Level14SaplingScript());
        var took = run.RunUntil("level 14 completes", () => run.Manager.IsCompleted, 250);
        Assert.Equal(["dig11", "dig22", "dig33", "dig44", "Level Complete Fun", "Level Complete"],
            run.LogOf("dig11", "dig22", "dig33", "dig44", "Level Complete Fun", "Level Complete"));
        Assert.Equal("Logs 0 / 3   Saplings 4 / 4", run.Obj("Canvas/pnGamePlay/Progress").GetComponent<Engine.Text>()!.Value);
        Assert.Equal(0, run.Obj("Levels/Level14/Saplings").Transform.ChildCount);
        Assert.Equal(3, run.Obj("Levels/Level14/Logs").Transform.ChildCount); // the other job untouched
        Assert.True(took < 200, $"took {took:0} s");
        Assert.Empty(run.Game.Host.Errors);
    }
}
