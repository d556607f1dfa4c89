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
        run.Game.Host.RunFor(0.1);
        Assert.Equal("#CFE3EEFF", walls.Look.ToString()); // frosted while the pond is frozen
        var took = run.RunUntil("level 4 to be won", () =>
        {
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
}
