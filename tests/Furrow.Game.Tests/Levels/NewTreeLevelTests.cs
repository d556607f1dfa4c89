/*
 * Plays level 26 in the real gameplay scene twice, once with the level's own script and once with
 * each button press replaced by the E key. Both runs go through LevelRun.RunUntil, whose callback
 * looks at the scene after every frame and latches what shows only for a while. The tree's parent
 * tells the stage of the job: the grapple while it is carried, the hole once it is planted.
 */
using System.Collections;
using Furrow.Engine;
using Furrow.Game.Autoplay;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 26 over the real content: the jaw taken at its bay grips the young tree and plants it in the hole.</summary>
public sealed class NewTreeLevelTests
{
    [Fact]
    public void The_autoplay_takes_the_jaw_grips_the_tree_and_plants_it_in_the_hole()
    {
        using var run = new LevelRun(26);
        var tree = run.Obj("Levels/Level26/YoungTree");
        var hole = run.Obj("Levels/Level26/PlantingHole");
        // The grapple sits under a jaw that is still inactive here, so the lookup has to reach
        // inactive objects too.
        var hand = run.Obj("Tractor/Tools/FrontJaw/Arm/Plate/Grapple").Transform;
        var grip = run.Obj("Canvas/pnGamePlay/TreeButtons/GripTree");
        var plant = run.Obj("Canvas/pnGamePlay/TreeButtons/PlantTree");
        var progress = run.Obj("Levels/Level26").GetComponent<ProgressLine>()!;
        Assert.False(run.Obj("Tractor/Tools/FrontJaw").ActiveSelf);
        Assert.False(hole.ActiveSelf);

        var jawPanelSeen = false;
        var carried = false;
        // Negative means not planted yet; the callback sets it once, on the first frame the tree
        // hangs under the hole.
        var plantedAt = -1.0;
        var took = run.RunUntil("level 26 is won", () => run.Manager.IsCompleted, 150, () =>
        {
            // Latched with |=, so the panel may close again later without losing the sighting.
            jawPanelSeen |= run.Obj("Canvas/pnGamePlay/Tools/jawctrl").ActiveInHierarchy;
            if (tree.Transform.Parent == hand)
            {
                carried = true;
                Assert.True(hole.ActiveSelf, "the hole wakes at the grip");
                Assert.False(grip.ActiveSelf);
            }
            if (plantedAt < 0 && tree.Transform.Parent == hole.Transform) plantedAt = run.Runtime.Time.Time;
        });
        Assert.True(jawPanelSeen, "taking the jaw shows its panel");
        Assert.True(carried, "the jaw carried the tree");
        Assert.Same(hole.Transform, tree.Transform.Parent);
        // The win follows the planting by about two seconds: planted at 60 s, it must come between
        // 61.9 and 62.1 s.
        Assert.InRange(run.Runtime.Time.Time - plantedAt, 1.9, 2.1);
        Assert.Equal(1, progress.Count);
        // the spent button stays up but can no longer be pressed
        Assert.True(plant.ActiveSelf);
        Assert.False(plant.GetComponent<Engine.Button>()!.Enabled);
        // "Game Over Fun" is asked for as well, so that a loss written to the log would break the
        // match.
        Assert.Equal(["Level Complete Fun", "Level Complete"], run.LogOf("Level Complete Fun", "Level Complete", "Game Over Fun"));
        // Stricter than the 150 s limit above, which only stops a run that hangs.
        Assert.True(took < 120, $"took {took:0} s");
        Assert.Empty(run.Game.Host.Errors);
    }

    [Fact]
    public void On_the_keyboard_the_door_key_takes_the_jaw_grips_the_tree_and_plants_it_and_the_hint_line_names_each()
    {
        // the same play, every job button pressed by the door key once it shows
        static IEnumerator ByKey(AutoPilot pilot, string path)
        {
            // The path only tells when the button is up; the button itself is not pressed, so the
            // key has to do the job.
            yield return pilot.WaitFor($"'{path}' to show", () => pilot.Runtime.Find(path) is { ActiveInHierarchy: true }, 10f);
            yield return pilot.HoldKey(Key.E, 0.1f);
            yield return null;
        }
        using var run = new LevelRun(26, new Level26Script { Press = ByKey });
        var hints = run.Runtime.FindObjectOfType<KeyHints>()!;
        var tree = run.Obj("Levels/Level26/YoungTree");
        var hole = run.Obj("Levels/Level26/PlantingHole");
        // A set, because the same hint stays on the line for many frames.
        var seen = new HashSet<string>();
        run.RunUntil("level 26 is won", () => run.Manager.IsCompleted, 150, () =>
        {
            foreach (var job in new[] { "E take the jaw", "E grip the tree", "E plant the tree" })
                if (hints.Line.Contains(job)) seen.Add(job);
        });
        // Sorted by text, not by time: this proves that each hint appeared, not in which order.
        Assert.Equal(["E grip the tree", "E plant the tree", "E take the jaw"], seen.Order().ToArray());
        Assert.True(run.Obj("Tractor/Tools/FrontJaw").ActiveSelf, "the key took the jaw");
        Assert.Same(hole.Transform, tree.Transform.Parent);
        // Once the level is won, the line must offer no further job for the E key.
        Assert.DoesNotContain("E ", hints.Line.Replace("Esc ", ""));
        Assert.Empty(run.Game.Host.Errors);
    }
}
