/*
 * Writes a settings file asking for 1024 × 600, opens the game with or without --size, and
 * compares the real window's size once the menu is reached.
 */
namespace Furrow.Desktop.Tests;

/// <summary>The window's size: the settings file's, unless the command line names one, even the default one.</summary>
[Collection(GameWindow.Collection)]
public sealed class WindowSizeTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("furrow-size-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// The 1280x720 row would fail if a size equal to the default were treated as no size given.
    /// </summary>
    [WindowTheory]
    [InlineData(null, 1024, 600)]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("900x500", 900, 500)]
    public void Size_on_the_command_line_overrides_the_settings_file(string? size, int width, int height)
    {
        // Written before the launch, so the game finds it when it starts.
        File.WriteAllText(Path.Combine(data, "settings.txt"), "window.width = 1024\nwindow.height = 600\n");
        using var game = size == null
            ? new GameWindow(data, "--scene", "MainMenu")
            : new GameWindow(data, "--scene", "MainMenu", "--size", size);
        game.WaitForScene("MainMenu", 20);
        Assert.Equal((width, height), game.Size());
    }
}
