/*
 * Plays level 27 with its autoplay and checks that three carrots are parented to their rings one
 * after another. The callback given to RunUntil samples the scene during the run, filling the
 * lists and the flag that the later asserts read. Some rules, such as a ring staying asleep until
 * its turn, can only be checked inside that callback.
 */
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 27 over the real content: the jaw takes each carrot in turn and sets it in its ring; the next pair wakes after.</summary>
public sealed class CarrotHarvestLevelTests
{
    [Fact]
    public void The_autoplay_sets_the_three_carrots_in_their_rings_in_order_and_wins_three_seconds_after_the_last()
    {
        using var run = new LevelRun(27);
        var carrots = Enumerable.Range(1, 3).Select(i => run.Obj($"Levels/Level27/Carrot{i}")).ToArray();
        var rings = Enumerable.Range(1, 3).Select(i => run.Obj($"Levels/Level27/Ring{i}")).ToArray();
        var tooth = run.Obj("Tractor/Tools/FrontJaw/Arm/Plate/Grapple/JawTooth").Transform;
        var progress = run.Obj("Levels/Level27").GetComponent<ProgressLine>()!;
        Assert.Equal([true, false, false], carrots.Select(c => c.GetComponent<BoxCollider>()!.Enabled));
        Assert.Equal([true, false, false], rings.Select(r => r.ActiveSelf));

        var placedOrder = new List<int>();
        var counts = new List<int>();
        // Overwritten at each placing, so after the run it holds the third carrot's time, from
        // which the win delay is measured.
        var lastPlacedAt = -1.0;
        var toothShutSeen = false;
        var took = run.RunUntil("level 27 is won", () => run.Manager.IsCompleted, 150, () =>
        {
            for (var i = 0; i < 3; i++)
            {
                // A carrot counts as set once its parent is its own ring. Skipping indexes already
                // listed keeps the time that of the first sighting.
                if (placedOrder.Contains(i) || carrots[i].Transform.Parent != rings[i].Transform) continue;
                placedOrder.Add(i);
                lastPlacedAt = run.Runtime.Time.Time;
                // the next pair wakes only now
                if (i < 2) Assert.True(rings[i + 1].ActiveSelf && carrots[i + 1].GetComponent<BoxCollider>()!.Enabled);
                Assert.False(rings[i].GetComponent<MeshRenderer>()!.Visible);
            }
            // With one carrot set the loop starts at index 2: the second ring is awake by then,
            // and only the third must still sleep.
            for (var i = placedOrder.Count + 1; i < 3; i++)
                Assert.False(rings[i].ActiveSelf, $"ring {i + 1} woke before carrot {placedOrder.Count + 1} was set");
            // The flag latches, because the tooth may hold this angle for only part of the run.
            toothShutSeen |= MathF.Abs(tooth.LocalEulerAngles.X - 24.46f) < 0.1f;
            if (counts.Count == 0 || counts[^1] != progress.Count) counts.Add(progress.Count);
        });
        Assert.Equal([0, 1, 2], placedOrder);
        Assert.Equal([0, 1, 2, 3], counts);
        Assert.True(toothShutSeen, "the tooth closed on a carrot");
        Assert.InRange(run.Runtime.Time.Time - lastPlacedAt, 2.9, 3.1);
        // The losing line is asked for as well, so the comparison fails if it was ever logged.
        Assert.Equal(["Level Complete Fun", "Level Complete"], run.LogOf("Level Complete Fun", "Level Complete", "Game Over Fun"));
        Assert.True(took < 120, $"took {took:0} s");
        Assert.Empty(run.Game.Host.Errors);
    }
}
