using Furrow.Engine;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 6 over the real content: the pallet to the van against the clock that starts at the first drive.</summary>
public sealed class FeedDeliveryLevelTests
{
    [Fact]
    public void The_autoplay_takes_the_pallet_into_the_van_before_the_clock_runs_out()
    {
        using var run = new LevelRun(6);
        var pallet = run.Obj("Levels/Level06/FeedPallet");
        var car = run.Obj("Levels/Level06/Van/Car");
        var timer = run.Obj("Managers").GetComponent<Game.Flow.Timer>()!;
        run.Game.Host.RunFor(3);
        // on foot the clock has not started
        Assert.DoesNotContain("Timer Start", run.Game.Host.Log);
        Assert.Equal("Feed in the van: 0 / 1", Progress(run));

        var seconds = run.RunUntil("the level is won", () => run.Manager.IsCompleted, 120);
        Assert.Same(car.Transform, pallet.Transform.Parent);
        Assert.Equal("Feed in the van: 1 / 1", Progress(run));
        Assert.False(run.Obj("Levels/Level06/Van/Mark").ActiveSelf, "the van's mark goes with the delivery");
        var log = run.LogOf("Timer Start", "l2", "Level Complete Fun", "Level Complete");
        // the load writes its line at every touch, the delivery among them, after the clock started
        var started = Array.IndexOf(log, "Timer Start");
        Assert.True(started >= 0, "the clock started");
        Assert.Equal(["Level Complete Fun", "Level Complete"], log.TakeLast(2));
        Assert.Contains("l2", log[(started + 1)..^2]);
        // the clock ran from the first drive and had time left
        Assert.InRange(timer.time, 1, 150 - 20);
        Assert.False(run.Manager.IsOver);
        Assert.InRange(seconds, 20, 120);
        Assert.Empty(run.Game.Host.Errors);
    }

    private static string Progress(LevelRun run) => run.Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!.Value;
}
