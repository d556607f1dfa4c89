/*
 * Plays level 9 with the autoplay and follows the bale by its transform parent, first the forks
 * and then the truck bed's seat. A callback checks the state in between while the run goes on; the
 * final state, the delay before the win and the log order are checked afterwards.
 */
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 9 over the real content: the forks take the round bale and the truck's bed takes it from them.</summary>
public sealed class BigBaleLevelTests
{
    [Fact]
    public void The_autoplay_lifts_the_bale_and_sets_it_on_the_truck_and_the_level_is_won_two_seconds_later()
    {
        using var run = new LevelRun(9);
        var bale = run.Obj("Levels/Level09/Bale");
        var load = bale.GetComponent<PickcarL4>()!;
        var bed = run.Obj("Levels/Level09/TruckBed/Seat");
        var arrow = run.Obj("Levels/Level09/BaleArrow");
        var progress = run.Obj("Levels/Level09").GetComponent<ProgressLine>()!;
        var forks = run.Obj("Tractor/Tools/ForkLifter/Arm/Plate/Forks").Transform;
        Assert.False(bed.ActiveInHierarchy, "the truck takes nothing before the bale is lifted");

        var carried = false;
        // Negative means not set down yet; the callback stores only the first moment the bale
        // hangs under the bed.
        var setDownAt = -1.0;
        var took = run.RunUntil("level 9 is won", () => run.Manager.IsCompleted, 60, () =>
        {
            if (bale.Transform.Parent == forks)
            {
                carried = true;
                Assert.True(bed.ActiveInHierarchy);
                Assert.False(arrow.ActiveSelf);
                // Lifting alone does not count; the count reaches 1 only with the bale on the
                // truck.
                Assert.Equal(0, progress.Count);
            }
            if (setDownAt < 0 && bale.Transform.Parent == bed.Transform) setDownAt = run.Runtime.Time.Time;
        });
        Assert.True(carried, "the forks carried the bale");
        Assert.Same(bed.Transform, bale.Transform.Parent);
        // For a bale set down at 30.0 s, the win must come between 31.9 and 32.1 s.
        Assert.InRange(run.Runtime.Time.Time - setDownAt, 1.9, 2.1);
        Assert.Equal(1, progress.Count);
        Assert.False(run.Obj("Levels/Level09/TruckBed/Marker").ActiveSelf);
        Assert.All(bale.GetComponents<Engine.Collider>(), c => Assert.False(c.Enabled));
        // one "l2" per trigger the bale meets, then the win
        var lines = run.LogOf("l2", "Level Complete Fun", "Level Complete", "Game Over Fun");
        // The length check demands at least one "l2" and keeps the range valid. A "Game Over Fun"
        // was collected too, so a loss would break the expected sequence.
        Assert.True(lines.Length >= 3 && lines[..^2].All(l => l == "l2"), string.Join(", ", lines));
        Assert.Equal(["Level Complete Fun", "Level Complete"], lines[^2..]);
        Assert.True(took < 40, $"took {took:0} s");
        Assert.Empty(run.Game.Host.Errors);
    }
}
