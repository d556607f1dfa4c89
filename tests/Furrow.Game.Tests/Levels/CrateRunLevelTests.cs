/*
 * Plays level 2 with its autoplay and checks the result from several sides: where the two crates
 * hang and stand, the shared count, the progress label and the log. The label is read once before
 * any crate is loaded and again after the win.
 */
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 2 over the real content: two crates raised over the tailgates of two pickups.</summary>
public sealed class CrateRunLevelTests
{
    [Fact]
    public void The_autoplay_loads_both_crates_onto_the_pickups_and_the_level_completes_once()
    {
        using var run = new LevelRun(2);
        var crates = new[] { "Crate1", "Crate2" }.Select(n => run.Obj($"Levels/Level02/{n}")).ToArray();
        run.Game.Host.RunFor(0.5);
        Assert.Equal("Crates on the pickups: 0 / 2   R lifts", Progress(run));

        var seconds = run.RunUntil("the level is won", () => run.Manager.IsCompleted, 100);
        Assert.All(crates, c => Assert.Equal("Car", c.Transform.Parent?.GameObject.Tag));
        // The tag check alone would pass with both crates on one pickup.
        Assert.NotSame(crates[0].Transform.Parent, crates[1].Transform.Parent);
        Assert.All(crates, c => Assert.True(c.Transform.Position.Y > 1.4f, "it stands on a bed, not on the ground"));
        // The count is static, so the exact 2 also shows that nothing from an earlier run was
        // added to it.
        Assert.Equal(2, PickcarL4.pickupl3);
        Assert.StartsWith("Crates on the pickups: 2 / 2", Progress(run));
        var log = run.LogOf("333333333333333", "Level Complete Fun", "Level Complete");
        Assert.Equal(["333333333333333", "333333333333333", "Level Complete Fun", "Level Complete"], log);
        Assert.InRange(seconds, 20, 100);
        Assert.Empty(run.Game.Host.Errors);
    }

    private static string Progress(LevelRun run) => run.Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!.Value;
}
