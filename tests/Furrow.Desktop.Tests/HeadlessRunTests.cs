using Furrow.Game.Headless;

namespace Furrow.Desktop.Tests;

/// <summary>The headless verbs: every level loads and runs clean, and level lists are read strictly.</summary>
[Collection(FurrowProcess.InProcessGame)]
public sealed class HeadlessRunTests
{
    [Fact]
    public void Every_level_loads_sets_up_and_runs_ten_seconds_without_an_error()
    {
        var runs = SmokeRun.ParseLevels("all").Select(l => SmokeRun.Run(l)).ToList();
        Assert.Equal(28, runs.Count);
        var failed = runs.Where(r => !r.Passed).Select(r => $"level {r.Level}: {string.Join("; ", r.Errors)}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
        Assert.All(runs, r => Assert.InRange(r.GameSeconds, SmokeRun.Seconds, SmokeRun.Seconds + 0.1));
    }

    [Theory]
    [InlineData("3", new[] { 3 })]
    [InlineData(" 1, 4 ,7", new[] { 1, 4, 7 })]
    [InlineData("ALL", null)]
    public void Level_lists_read_numbers_commas_and_all(string text, int[]? expected)
    {
        var levels = SmokeRun.ParseLevels(text);
        Assert.Equal(expected ?? Enumerable.Range(1, 28).ToArray(), levels);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("29")]
    [InlineData("1,x")]
    [InlineData(",")]
    public void A_level_list_with_a_mistake_is_refused_with_the_range(string text)
    {
        var ex = Assert.Throws<ArgumentException>(() => SmokeRun.ParseLevels(text));
        Assert.Contains("write", ex.Message); // it says how to write the list
    }

    [Fact]
    public void An_autoplay_run_reports_how_far_the_script_got_and_passes_only_a_won_level()
    {
        // the first day played by a script that only boards and drives out of the shelter
        var run = SmokeRun.Autoplay(1, prepare: rt => rt.Scenes.SceneLoaded += _ => Game.Autoplay.Autoplay.Pilot(rt)!.Script = new Game.Autoplay.BoardAndDriveScript());
        Assert.Empty(run.Errors);
        Assert.Equal(Outcome.ScriptDone, run.Outcome);
        var table = new StringWriter();
        SmokeRun.Print([run], table);
        Assert.Contains("First day", table.ToString());
        Assert.Contains("0 of 1 levels passed", table.ToString());
    }

    [Fact]
    public void A_level_plays_out_the_same_in_two_processes()
    {
        // the old wall: stones knocked off in one step, pieces tumbling; before contacts were ordered and the
        // solver made repeatable, its time varied from about 45 to 300 s between runs
        var first = AutoplayTable("12");
        var second = AutoplayTable("12");
        Assert.Contains("LevelComplete", first);
        Assert.Equal(Row(first), Row(second));
    }

    private static string Row(string table) => table.Split('\n').Single(l => l.TrimStart().StartsWith("12 ", StringComparison.Ordinal))[..48];

    private static string AutoplayTable(string levels) => FurrowProcess.Run("--headless", "--autoplay", levels).Output;
}
