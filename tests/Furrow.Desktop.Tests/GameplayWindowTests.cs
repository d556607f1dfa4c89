namespace Furrow.Desktop.Tests;

/// <summary>Level 1 in the real window: read the briefing, walk to the cab with the keys, board, drive.</summary>
[Collection(GameWindow.Collection)]
public sealed class GameplayWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("furrow-window-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [WindowFact]
    public void A_player_walks_to_the_tractor_boards_it_and_drives_off()
    {
        var shots = Path.Combine(GameWindow.RepositoryRoot, "tests", "Furrow.Desktop.Tests", "bin", "shots");
        using var game = new GameWindow(data, "--level", "1");
        game.WaitForScene("GamePlay", 30);
        Thread.Sleep(1500);
        game.Click(640, 486);                      // Let's go: the briefing closes
        Thread.Sleep(300);
        var onFoot = game.Screenshot(Path.Combine(shots, "level1-on-foot.png"));

        game.Press("w", 2000);                     // a few steps to the left door
        Thread.Sleep(500);
        var atDoor = game.Screenshot(Path.Combine(shots, "level1-at-door.png"));
        game.Click(530, 534);                      // Open left door: the boarding starts
        Thread.Sleep(7000);                        // climb, sit, engine on
        game.Press("w", 2500);                     // drive
        Thread.Sleep(500);
        var driving = game.Screenshot(Path.Combine(shots, "level1-driving.png"));

        foreach (var shot in new[] { onFoot, atDoor, driving })
            Assert.True(GameWindow.DistinctColours(shot) > 500, $"{shot} looks blank");
        Assert.True(GameWindow.DifferentPixels(onFoot, atDoor) > 20_000, "walking changed nothing on screen");
        Assert.True(GameWindow.DifferentPixels(atDoor, driving) > 20_000, "boarding and driving changed nothing on screen");
        Assert.DoesNotContain(game.Output, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("ERROR:", StringComparison.Ordinal));
    }
}
