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
