/*
 * Drives the real window from the privacy scene to gameplay with clicks at fixed positions, then
 * reads the saved preferences and launches the game again. Both launches use one temporary data
 * folder, which is how consent and the chosen level outlive the first game. Each WaitForScene must
 * come before the clicks meant for that scene, and the sleeps give its screen time to settle.
 */
using Furrow.Engine.Services;

namespace Furrow.Desktop.Tests;

/// <summary>A player's first launch in the real window: consent, menu, level grid, loading, gameplay; then a relaunch.</summary>
[Collection(GameWindow.Collection)]
public sealed class MenuWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("furrow-window-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [WindowFact]
    public void A_player_clicks_through_to_a_level_and_a_relaunch_remembers_consent_and_level()
    {
        var shots = Path.Combine(GameWindow.RepositoryRoot, "tests", "Furrow.Desktop.Tests", "bin", "shots");
        // The block closes the first game before prefs.txt is read and before the second launch
        // opens the same folder.
        using (var game = new GameWindow(data))
        {
            game.WaitForScene("Privacy");
            Thread.Sleep(500);
            game.Click(810, 524);                  // Agree and continue
            game.WaitForScene("MainMenu", 20);
            Thread.Sleep(1500);
            game.Click(1181, 52);                  // Close on the simulated splash ad
            Thread.Sleep(300);
            game.Click(358, 332);                  // Play
            game.WaitForScene("LevelSelection");
            Thread.Sleep(500);
            game.Click(805, 282);                  // level 5
            game.Click(1122, 652);                 // Start
            game.WaitForScene("LoadingScene");
            game.WaitForScene("GamePlay", 20);
            Thread.Sleep(1000);
            var shot = game.Screenshot(Path.Combine(shots, "gameplay.png"));
            Assert.True(GameWindow.DistinctColours(shot) > 500, "the gameplay frame looks blank");
        }

        var store = new FileKeyValueStore(Path.Combine(data, "prefs.txt"), new Log());
        // Both fallbacks, 0 and -1, differ from the expected values, so a key that was never saved
        // fails the test.
        Assert.Equal(1, store.GetInt("PolicyAgreed", 0));
        Assert.Equal(5, store.GetInt("level", -1));

        using (var again = new GameWindow(data))
        {
            // no click: the consent panel passes on by itself
            var loaded = again.WaitForScene("Splash", 20);
            Assert.Equal(["Privacy", "Splash"], loaded);
            again.WaitForScene("MainMenu", 20);
        }
    }
}
