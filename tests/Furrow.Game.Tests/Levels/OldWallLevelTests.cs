using Furrow.Game.Flow;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 12 over the real content: the tractor knocks the wall down to two stones and the shed gives way.</summary>
public sealed class OldWallLevelTests
{
    [Fact]
    public void The_autoplay_pushes_the_wall_down_to_two_stones_and_the_shed_crumbles_on_the_way()
    {
        using var run = new LevelRun(12);
        var wall = run.Obj("Levels/Level12/Wall").Transform;
        var progress = run.Obj("Levels/Level12").GetComponent<ProgressLine>()!;
        var heap = run.Obj("Levels/Level12/ShedHeap");
        var marker = run.Obj("Levels/Level12/ShedMarker");
        Assert.Equal(8, wall.ChildCount);
        Assert.False(heap.ActiveSelf);
        var counts = new List<int>();
        var took = run.RunUntil("level 12 completes after both runs", () => run.Manager.IsCompleted && Autoplay.Autoplay.Pilot(run.Runtime)!.Finished, 280, () =>
        {
            if (counts.Count == 0 || counts[^1] != progress.Count) counts.Add(progress.Count);
        });
        Assert.True(wall.ChildCount <= 2, $"{wall.ChildCount} stones still stand");
        // the stones still to push over before the wall gives the win (down to two), only falling, to none
        Assert.Equal(6, counts[0]);
        Assert.Equal(0, counts[^1]);
        Assert.Equal(counts.OrderByDescending(c => c), counts);
        Assert.True(heap.ActiveSelf, "the shed gave way to its heap");
        Assert.DoesNotContain(run.Runtime.AllObjects(), o => o.Path == "Levels/Level12/Shed");
        Assert.False(marker.ActiveSelf);
        Assert.Equal(["Level Complete Fun", "Level Complete"], run.LogOf("Level Complete Fun", "Level Complete", "Game Over Fun"));
        Assert.True(took < 240, $"took {took:0} s");
        Assert.Empty(run.Game.Host.Errors);
    }
}
