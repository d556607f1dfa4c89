/*
 * Each test builds a LevelRun for one level, lets the autoplay play it, and checks the outcome
 * once the manager reports completion. References, and the state that the run will change, are
 * read first. The condition passed to RunUntil doubles as a sampler: it notes each change of the
 * HUD count before answering whether the level is won. After the run, the recorded counts, the
 * log, the scene objects and the host's error list are compared with the expected result. The
 * bounds are in game seconds.
 */
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Levels 4, 10 and 13 played by their autoplay over the real content.</summary>
public sealed class SnowAndIceLevelTests
{
    [Fact]
    public void Level_4_the_drill_breaks_both_patches_the_farmhouse_loses_its_frost_and_the_level_is_won_before_the_clock_runs_out()
    {
        // game seconds: boarding, the drive to the pond and two patches took 63; the clock gives 240
        const double bound = 100;
        using var run = new LevelRun(4);
        var walls = run.Obj("World/Areas/Farmyard/Farmhouse/Walls").GetComponent<MeshRenderer>()!;
        var patches = new[] { "IcePatch1", "IcePatch2" }.Select(n => run.Obj($"Levels/Level04/{n}/Ice").GetComponent<IceBreaker>()!).ToArray();
        var hud = run.Obj("Levels/Level04").GetComponent<ProgressLine>()!;
        var seen = new List<int>();
        // Some game time has to pass before the wall colour is read, and no more than this, as the
        // patches must still be whole.
        run.Game.Host.RunFor(0.1);
        Assert.Equal("#CFE3EEFF", walls.Look.ToString()); // frosted while the pond is frozen
        var took = run.RunUntil("level 4 to be won", () =>
        {
            // Sampling comes before the completion check, so a count that changes in the winning
            // step is still recorded.
            if (seen.Count == 0 || seen[^1] != hud.Count) seen.Add(hud.Count);
            return run.Manager.IsCompleted;
        }, bound);

        Assert.True(took < bound);
        Assert.Equal([0, 1, 2], seen);
        Assert.All(patches, p => Assert.True(p.Broken));
        Assert.Equal("#EDE4CFFF", walls.Look.ToString());
        Assert.Equal(["Level Complete Fun", "Level Complete"], run.LogOf("Level Complete Fun", "Level Complete", "Game Over Fun"));
        Assert.True(run.Obj("Tractor/Tools/Driller/Auger").GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Empty(run.Game.Host.Errors);
    }

    [Fact]
    public void Level_13_the_ice_bow_crushes_every_chunk_up_the_channel_and_the_last_one_wins_3_s_later()
    {
        // game seconds: the run up the channel took 33
        const double bound = 60;
        using var run = new LevelRun(13);
        var chunks = run.Obj("Levels/Level13/Chunks").Transform;
        Assert.Equal(36, chunks.ChildCount);
        Assert.True(run.Obj("Boat/Tools/IceBow").ActiveInHierarchy);
        // Taken before the run because the parent has no children left at the end; index 35 is the
        // last of the 36, and its count is still read through this reference afterwards.
        var last = chunks.GetChild(35).GameObject.GetComponent<IceCrushed>()!;
        var hud = run.Obj("Levels/Level13").GetComponent<ProgressLine>()!;
        var seen = new List<int>();
        double? allCrushed = null;
        var took = run.RunUntil("level 13 to be won", () =>
        {
            if (seen.Count == 0 || seen[^1] != hud.Count) seen.Add(hud.Count);
            // The null check keeps the first moment the count reads 36; without it the time would
            // move on with each call and the delay measured below would shrink to nothing.
            if (allCrushed == null && last.countL1Ice == 36) allCrushed = run.Runtime.Time.Time;
            return run.Manager.IsCompleted;
        }, bound);

        Assert.True(took < bound);
        Assert.Equal(36, last.Total);
        Assert.Equal(0, chunks.ChildCount);
        // Only the ends and the direction are checked, so two chunks crushed between samples, say
        // 20 to 18, still pass.
        Assert.Equal(36, seen[0]);
        Assert.Equal(0, seen[^1]);
        Assert.Equal(seen.OrderByDescending(n => n), seen); // only ever falls
        // If 36 was never seen, reading Value throws and the test fails here.
        Assert.InRange(run.Runtime.Time.Time - allCrushed!.Value, 2.9, 3.1);
        Assert.DoesNotContain(run.Runtime.AllObjects().SelectMany(o => o.GetComponents<MinimapMarker>()), m => m.IsShown && m.GameObject.GetComponent<IceCrushed>() != null);
        Assert.Equal(["Level Complete Fun", "Level Complete"], run.LogOf("Level Complete Fun", "Level Complete", "Game Over Fun"));
        Assert.Empty(run.Game.Host.Errors);
    }

    [Fact]
    public void Level_10_the_boat_scoops_the_snow_off_the_pier_and_one_load_on_the_barge_wins()
    {
        // game seconds: the scoop, the loop round the pier's end and the dump took 26
        const double bound = 50;
        using var run = new LevelRun(10);
        var pile = run.Obj("Levels/Level10/SnowPile").GetComponent<SandPileBucket>()!;
        var dump = run.Obj("Levels/Level10/DumpPoint");
        var loaded = run.Obj("Levels/Level10/Loaded");
        var hud = run.Obj("Levels/Level10").GetComponent<ProgressLine>()!;
        Assert.True(run.Obj("Boat/Tools/Scoop").ActiveInHierarchy);
        Assert.True(pile.GetComponent<MinimapMarker>()!.IsShown);
        var seen = new List<int>();
        var took = run.RunUntil("level 10 to be won", () =>
        {
            if (seen.Count == 0 || seen[^1] != hud.Count) seen.Add(hud.Count);
            return run.Manager.IsCompleted;
        }, bound);
        // The time taken is already fixed, so these extra seconds don't count against the bound;
        // the checks below see the state after them.
        run.Game.Host.RunFor(2.1);

        Assert.True(took < bound);
        // the scoop's dump on the barge, then the loaded barge with the boat alongside ends it at once
        Assert.Equal(["dig11", "l1", "Level Complete Fun", "Level Complete"], run.LogOf("dig11", "l1", "Level Complete Fun", "Level Complete").Distinct());
        Assert.Equal([0, 1], seen);
        // Distinct above hides repeated log entries, so the single dump is proved by this counter.
        Assert.Equal(1, dump.GetComponent<DumpSnow>()!.Dumps);
        Assert.True(loaded.ActiveSelf);
        Assert.Equal(0.7f, pile.Transform.LocalScale.X, 3);
        Assert.Null(pile.GetComponent<MinimapMarker>()); // taken off the map at the scoop
        Assert.True(run.Obj("Levels/Level10/BargeDrop/Mound").Transform.LocalScale.Y > 1.5f);
        Assert.True(run.Obj("Levels/Level10/DumpPoint/Heap").Transform.LocalScale.Y > 0.4f);
        Assert.Empty(run.Game.Host.Errors);
    }
}
