/*
 * Plays level 11 to its end under the autoplay while sampling the progress count, then compares
 * the logged names, the sequence of counts, the HUD line and the time taken with what three drops
 * should give.
 */
using Furrow.Game.Flow;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 11 played through by its autoplay over the real content.</summary>
public sealed class SawmillLevelTests
{
    [Fact]
    public void The_autoplay_carries_three_logs_to_the_sawmill_yard_and_the_count_follows_each_drop()
    {
        using var run = new LevelRun(11);
        var progress = run.Obj("Levels/Level11").GetComponent<ProgressLine>()!;
        var seen = new List<int>();
        var took = run.RunUntil("level 11 completes", () => run.Manager.IsCompleted, 150, () =>
        {
            // Stores a count only when it differs from the last one, so a skipped or falling count
            // would show in the list.
            if (seen.Count == 0 || seen[^1] != progress.Count) seen.Add(progress.Count);
        });
        Assert.Equal(["dig11", "dig22", "dig33", "Level Complete Fun", "Level Complete"],
            run.LogOf("dig11", "dig22", "dig33", "dig44", "Level Complete Fun", "Level Complete"));
        Assert.Equal([0, 1, 2, 3], seen);
        Assert.Equal("Logs at the sawmill 3 / 3", run.Obj("Canvas/pnGamePlay/Progress").GetComponent<Engine.Text>()!.Value);
        Assert.True(took < 120, $"took {took:0} s");
        Assert.Empty(run.Game.Host.Errors);
    }
}
