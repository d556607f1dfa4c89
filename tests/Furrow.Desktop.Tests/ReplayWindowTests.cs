namespace Furrow.Desktop.Tests;

/// <summary>In the real window: win a level, watch the run again at 2×, find the time in the level list.</summary>
[Collection(GameWindow.Collection)]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("furrow-window-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [WindowFact]
    public void A_won_run_is_watched_again_at_twice_the_speed_and_its_time_shows_in_the_level_list()
    {
        var shots = Path.Combine(GameWindow.RepositoryRoot, "tests", "Furrow.Desktop.Tests", "bin", "shots");
        using var game = new GameWindow(data, "--level", "7");
        game.WaitForScene("GamePlay", 30);
        Thread.Sleep(1500);
        game.Click(640, 486);                    // Let's go
        game.Press("Up", 11_000);                // full ahead, straight through the floe to the harbour
        var best = game.WaitForLine("Level 7: a new best time of", 20);
        Thread.Sleep(500);
        game.Click(640, 628);                    // Watch, under the level-complete panel
        Thread.Sleep(1500);
        game.Press("3");                         // 2×
        Thread.Sleep(2000);
        var watching = game.Screenshot(Path.Combine(shots, "replay-watching.png"));
        var end = game.WaitForLine("Replay of level 7: won after", 20);
        Assert.Contains("final state matches the recording", end);
        // the best time is the run's less the briefing read at the start (about 1.5 s here), so never more
        var won = double.Parse(end.Split("won after ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        var bestText = best.Trim().Split("a new best time of ")[1];
        var bestSeconds = TimeSpan.ParseExact(bestText, @"m\:ss\.f", System.Globalization.CultureInfo.InvariantCulture).TotalSeconds;
        Assert.InRange(bestSeconds, won - 4, won);
        game.Press("Escape");                    // leave: the level list
        game.WaitForScene("LevelSelection", 10);
        Thread.Sleep(1000);
        var list = game.Screenshot(Path.Combine(shots, "replay-level-list.png"));

        Assert.True(GameWindow.DistinctColours(watching) > 500, "the replay looks blank");
        Assert.True(GameWindow.DifferentPixels(watching, list) > 20_000, "leaving the replay changed nothing on screen");
        Assert.True(File.Exists(Path.Combine(data, "replays", "level07-best.replay")), "the won run was not kept");
        Assert.DoesNotContain(game.Output, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("ERROR:", StringComparison.Ordinal));
    }
}
