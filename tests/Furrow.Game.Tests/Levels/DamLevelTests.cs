/*
 * Plays level 28 with its autoplay and follows its ending in stages. Four RunUntil calls wait in
 * turn for the dam to give way, the flood to rise, the win and the tractor's return. The times
 * noted between them check the gaps, so the order of the calls matters.
 */
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 28 over the real content: the tractor rams the dam down to four stones and the water ending plays.</summary>
public sealed class DamLevelTests
{
    [Fact]
    public void The_autoplay_breaks_the_dam_down_to_four_stones_then_the_flood_rises_the_level_is_won_and_the_tractor_comes_back()
    {
        using var run = new LevelRun(28);
        var dam = run.Obj("Levels/Level28/Dam");
        var counter = run.Obj("Levels/Level28/DamCounter").GetComponent<ChildCounter>()!;
        var flood = run.Obj("Levels/Level28/Flood").Transform;
        var camera = run.Obj("Levels/Level28/EndCamera");
        var tractor = run.Obj("Tractor");
        var progress = run.Obj("Levels/Level28").GetComponent<ProgressLine>()!;
        // Taken before the run, because the flood's transform moves and the rise is measured from
        // here.
        var floodAt = flood.Position;
        Assert.Equal(10, dam.Transform.ChildCount);

        var counts = new List<int>();
        double? goalAt = null, risenAt = null;
        run.RunUntil("the dam gives way", () => counter.isComplete, 150, () =>
        {
            if (counts.Count == 0 || counts[^1] != progress.Count) counts.Add(progress.Count);
            // The win must not come while the dam still stands; it belongs to the end of the
            // flood.
            Assert.False(run.Manager.IsCompleted);
        });
        goalAt = run.Runtime.Time.Time;
        Assert.True(counts[^1] <= 4, $"{counts[^1]} stones stand");
        // The list is compared with itself sorted downwards: 10, 7, 4 passes, while 10, 7, 8 would
        // fail.
        Assert.Equal(counts.OrderByDescending(c => c), counts); // the count only falls
        // the ending: dam, marker and debris go, the end camera looks on, the tractor is away at its end pose
        Assert.False(dam.ActiveSelf || run.Obj("Levels/Level28/DamMarker").ActiveSelf || run.Obj("Levels/Level28/Debris").ActiveSelf);
        Assert.True(camera.ActiveSelf);
        Assert.False(tractor.ActiveSelf);
        // The tractor is inactive here, yet its transform can still be read, so its end pose is
        // checked before it returns.
        Assert.True(LevelRun.Flat(tractor.Transform.Position, counter.playerEnd) < 0.01f);

        // The small tolerance accepts a height that stops a rounding error short of the target.
        run.RunUntil("the flood has risen", () => flood.Position.Y >= counter.waterRisen.Y - 1e-3f, 3);
        risenAt = run.Runtime.Time.Time;
        Assert.InRange(risenAt.Value - goalAt.Value, 1.9, 2.1);
        Assert.True(flood.Position.Y > floodAt.Y + 0.3f);
        run.RunUntil("the win", () => run.Manager.IsCompleted, 3);
        // Measured from the risen flood, so the win falls about four seconds after the dam gives
        // way.
        Assert.InRange(run.Runtime.Time.Time - risenAt.Value, 1.9, 2.1);
        Assert.False(tractor.ActiveSelf, "the tractor stays away for 2 s more");
        run.RunUntil("the tractor is back", () => tractor.ActiveSelf, 3);
        Assert.False(camera.ActiveSelf);
        Assert.Equal(["Level Complete Fun", "Level Complete"], run.LogOf("Level Complete Fun", "Level Complete", "Game Over Fun"));
        // The runtime's clock covers all the stages together, not just the last wait.
        Assert.True(run.Runtime.Time.Time < 120, $"took {run.Runtime.Time.Time:0} s");
        Assert.Empty(run.Game.Host.Errors);
    }
}
