namespace Furrow.Desktop.Tests;

/// <summary>In the real window: a tap of Esc shorter than a frame pauses, the settings open from the pause panel by keys, and a bigger text size shows.</summary>
[Collection(GameWindow.Collection)]
public sealed class SettingsWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("furrow-window-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [WindowFact]
    public void A_quick_Esc_pauses_and_the_text_size_changed_in_the_settings_shows_at_once()
    {
        var shots = Path.Combine(GameWindow.RepositoryRoot, "tests", "Furrow.Desktop.Tests", "bin", "shots");
        using var game = new GameWindow(data, "--level", "5");
        game.WaitForScene("GamePlay", 30);
        Thread.Sleep(1500);
        game.Tap("Escape");                               // the briefing goes
        var playing = game.Screenshot(Path.Combine(shots, "settings-playing.png"));
        game.Tap("Escape");                               // pressed and let go inside one frame: still a pause
        var paused = game.Screenshot(Path.Combine(shots, "settings-paused.png"));
        Assert.NotEqual("#FFF3D6", GameWindow.PixelAt(playing, 360, 400));
        Assert.Equal("#FFF3D6", GameWindow.PixelAt(paused, 360, 400));   // the pause card

        game.Tap("Down");                                 // Resume
        game.Tap("Down");                                 // Settings
        game.Tap("Return");
        var before = game.Screenshot(Path.Combine(shots, "settings-100.png"));
        for (var i = 0; i < 6; i++) game.Tap("Down");     // Text size
        for (var i = 0; i < 5; i++) game.Tap("Right");    // to 150 %
        Thread.Sleep(300);
        var after = game.Screenshot(Path.Combine(shots, "settings-150.png"));

        Assert.Contains("ui.text_scale = 1.5", File.ReadAllText(Path.Combine(data, "settings.txt")));
        // the labels grew: many pixels of the rows' text changed, and the screen is otherwise the same screen
        Assert.True(GameWindow.DifferentPixels(before, after) > 15_000, "the bigger text does not show");
        Assert.Equal("#FFF3D6", GameWindow.PixelAt(after, 200, 620));    // still the settings card
        Assert.DoesNotContain(game.Output, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_click_shorter_than_a_frame_agrees_and_the_keyboard_alone_quits_from_the_main_menu()
    {
        using var game = new GameWindow(data);
        game.WaitForScene("Privacy");
        Thread.Sleep(500);
        game.QuickClick(810, 524);                        // Agree and continue, press and release at once
        game.WaitForScene("MainMenu", 20);
        Thread.Sleep(1500);
        game.Tap("Escape");                               // closes the simulated splash ad over the menu
        Thread.Sleep(300);
        game.Tap("Escape");                               // asks first
        Assert.False(game.Exited(0.5));
        game.Tap("Tab");                                  // the dialog's Quit
        game.Tap("Return");
        Assert.True(game.Exited(10), "the game did not quit");
    }
}
