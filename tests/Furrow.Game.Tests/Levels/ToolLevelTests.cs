/*
 * Plays real levels in a headless-style run and checks how they end, through the log, the HUD and
 * the game manager. Each test opens a level with Play, puts an AutoPilot on it, then lets RunUntil
 * step the game while a condition is polled. The winning runs use the levels' own autoplay; the
 * weighbridge and power line cases give Pilot a short coroutine, which Drive runs once the
 * briefing is closed. Log assertions go through MissionLines, so other log lines do not disturb
 * the expected order.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Furrow.Engine;
using Furrow.Game.Autoplay;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Levels;

/// <summary>
/// The digging and scooping levels (5, 8, 15) played by their autoplay over the real content, the weighbridge
/// that ends level 15's shift, and level 6's power line.
/// </summary>
public sealed class ToolLevelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    private Runtime Rt => game.Runtime;

    /// <summary>
    /// Matches the full path exactly and throws when nothing has it, so a renamed object fails the
    /// test by its path instead of as a null reference later.
    /// </summary>
    private GameObject Obj(string path) =>
        Rt.AllObjects().FirstOrDefault(o => o.Path == path) ?? throw new Xunit.Sdk.XunitException($"no object {path}");

    private void Play(int level)
    {
        // The scene gets no level argument; the number goes through the shared preferences, so it
        // is set before the scene opens.
        Preferences.Instance.Level = level;
        game.Open(SceneNames.GamePlay);
    }

    /// <summary>
    /// Anchored at both ends, so only whole lines count: "dig11" passes, while "l1" does not and
    /// has to be looked up in the log itself.
    /// </summary>
    private static readonly Regex MissionLine = new(@"^(dig\d+|complete1|Level Complete( Fun)?|Game Over Fun)$");

    private IEnumerable<string> MissionLines() => game.Host.Log.Where(l => MissionLine.IsMatch(l));

    // level, game seconds it may take (measured: 95, 64 and 111), the HUD counts from start to end (the loads
    // delivered, which is what wins), the pile
    public static TheoryData<int, double, int[], string?> Played() => new()
    {
        { 5, 150, [0, 1, 2, 3], "Levels/Level05/DropPlace/Pile" },
        { 8, 120, [0, 1, 2, 3], null },
        { 15, 160, [0, 1, 2, 3], "Levels/Level15/CrusherPile/Pile" },
    };

    [Theory]
    [MemberData(nameof(Played))]
    public void The_autoplay_wins_the_level_with_three_loads_and_the_hud_counts_each(int level, double bound, int[] counts, string? pile)
    {
        Autoplay.Autoplay.Attach(Rt);
        Play(level);
        var progress = Obj($"Levels/Level{level:00}").GetComponent<ProgressLine>()!;
        var label = Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!;
        var seen = new List<int>();
        var took = game.Host.RunUntil($"level {level} to be won", () =>
        {
            // Polled repeatedly, so a count is stored only when it differs from the last one. It
            // is sampled before the win check, so the count standing at the win is kept too.
            if (seen.Count == 0 || seen[^1] != progress.Count) seen.Add(progress.Count);
            return GameManager.Instance is { IsCompleted: true };
        }, bound);

        Assert.Equal(["dig11", "dig22", "dig33", "Level Complete Fun", "Level Complete"], MissionLines());
        // Leading zeros are dropped, so [0, 1, 2, 3] is compared as [1, 2, 3]. A skipped count, or
        // a fall back to 0 later on, fails.
        Assert.Equal(counts.Skip(1), seen.SkipWhile(c => c == counts[0]).Prepend(counts[0]).Skip(1));
        Assert.Contains($"{counts[^1]} / 3", label.Value);
        Assert.True(Obj("Canvas/pnLevelComplete").ActiveSelf);
        if (pile != null)
        {
            // Mesh height times world scale gives the pile's height in the scene.
            var height = Obj(pile).Transform.LossyScale.Y * Obj(pile).GetComponent<MeshRenderer>()!.Size.Y;
            Assert.True(height > 2f, $"the pile stands {height:0.0} m after three loads");
        }
        Assert.True(took < bound);
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>A player's drive written as steps, for the cases the levels' own scripts do not play.</summary>
    private sealed class Drive(Func<AutoPilot, IEnumerator> steps) : ILevelScript
    {
        public IEnumerator Play(AutoPilot pilot)
        {
            yield return Autoplay.Steps.CloseBriefing(pilot);
            yield return steps(pilot);
        }
    }

    private AutoPilot Pilot(Func<AutoPilot, IEnumerator> steps)
    {
        var pilot = Rt.CreateObject("TestPilot").AddComponent<AutoPilot>();
        pilot.Script = new Drive(steps);
        return pilot;
    }

    [Fact]
    public void Level_15_ends_at_once_when_the_loader_drives_onto_the_weighbridge_loads_or_not()
    {
        Play(15);
        var loader = Obj("Loader").GetComponent<VehicleController>()!;
        var onPlate = false;
        var weighbridge = Obj("Levels/Level15/EndShift").Transform.Position with { Y = 0 };
        Pilot(p => p.DriveTo(loader, weighbridge, within: 1f, cruise: 0.5f));
        game.Host.RunUntil("the shift to end", () =>
        {
            // Latched with |=, and updated before the completion check, so an arrival in the very
            // poll that ends the level still counts.
            onPlate |= Vector3.Distance(loader.Transform.Position with { Y = 0 }, weighbridge) < 9f;
            return GameManager.Instance is { IsCompleted: true };
        }, 60);

        Assert.True(onPlate, "the level ended only once the loader reached the plate");
        Assert.Contains("l1", game.Host.Log);
        // No dig line may appear here, which shows the shift ended without a load.
        Assert.Equal(["Level Complete Fun", "Level Complete"], MissionLines());
        Assert.Empty(game.Host.Errors);
    }

    // start on the lane, facing (yaw), and where to drive
    public static TheoryData<string, Vector3, float, Vector3, bool> Lanes() => new()
    {
        { "down the lane past the poles", new(198, 0, 230), 0, new(198, 0, 164), false },
        { "off the verge into a pole", new(196, 0, 196), -90, new(204, 0, 196), true },
        { "taking the bend too wide", new(184, 0, 234), -90, new(204, 0, 238), true },
    };

    [Theory]
    [MemberData(nameof(Lanes))]
    public void Level_6_is_lost_when_the_tractor_hits_a_power_pole_and_goes_on_when_it_passes(string how, Vector3 from, float yaw, Vector3 to, bool lost)
    {
        Play(6);
        VehicleController? tractor = null;
        Pilot(p => Steps(p));
        IEnumerator Steps(AutoPilot p)
        {
            var board = Autoplay.Steps.BoardTractor(p);
            yield return board;
            // Assigning this captured variable releases the test's first RunUntil; the result is
            // read only after the boarding step has been yielded.
            tractor = board.Result;
            tractor.Transform.Position = from;
            // Yaw is in degrees: 0 goes with the run towards -Z, -90 with those towards +X.
            tractor.Transform.Rotation = EulerMath.FromEuler(0, yaw, 0);
            yield return p.Wait(0.5f);
            yield return p.DriveTo(tractor, to, within: 1.5f, cruise: 0.6f, limit: 40f);
        }
        game.Host.RunUntil("the tractor to board", () => tractor != null, 60);
        // A lost run stops at game over, a clean one when the pilot finishes, so a missed pole
        // reaches the assertions below instead of the time bound.
        game.Host.RunUntil($"the drive {how} to end", () =>
            GameManager.Instance is { IsOver: true } || Rt.FindObjectOfType<AutoPilot>() is { Finished: true }, 60);

        Assert.Equal(lost, GameManager.Instance!.IsOver);
        Assert.Equal(lost, MissionLines().Contains("Game Over Fun"));
        Assert.Empty(game.Host.Errors);
    }
}
