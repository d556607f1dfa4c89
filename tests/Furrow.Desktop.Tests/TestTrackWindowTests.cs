using System.Globalization;
using System.Text.RegularExpressions;

namespace Furrow.Desktop.Tests;

/// <summary>The test track in the real window: the map in the corner follows the machine being driven.</summary>
[Collection(GameWindow.Collection)]
public sealed partial class TestTrackWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("furrow-track-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    // the minimap's centre at 1280 × 720: 210 px square, 16 px in from the top right corner
    private const int MapCentreX = 1280 - 16 - 105, MapCentreY = 16 + 105;

    [WindowFact]
    public void Under_its_old_name_the_track_opens_and_tab_moves_the_map_to_the_loader()
    {
        var shots = Path.Combine(GameWindow.RepositoryRoot, "tests", "Furrow.Desktop.Tests", "bin", "shots");
        using var game = new GameWindow(data, "--scene", "TestTrack", "--size", "1280x720");
        game.WaitForScene("test-track", 20);
        Thread.Sleep(1500);
        game.Press("w", 1500);
        var tractor = Pixel(game.Screenshot(Path.Combine(shots, "track-tractor.png")), MapCentreX, MapCentreY);
        // the tractor's red arrow sits at the centre of the map
        Assert.True(tractor is { R: > 170, G: < 120, B: < 120 }, $"the map's centre shows {tractor}, not the tractor's red mark");

        game.Press("Tab", 200);
        Thread.Sleep(500);
        var loader = Pixel(game.Screenshot(Path.Combine(shots, "track-loader.png")), MapCentreX, MapCentreY);
        Assert.True(loader is { R: > 190, G: > 150, B: < 110 }, $"the map's centre shows {loader}, not the loader's yellow mark");
    }

    private static (int R, int G, int B) Pixel(string png, int x, int y)
    {
        var text = Tool.Run("convert", png, "-format", $"%[pixel:p{{{x},{y}}}]", "info:");
        var m = Channels().Match(text);
        Assert.True(m.Success, $"ImageMagick answered '{text}'");
        int At(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return (At(1), At(2), At(3));
    }

    [GeneratedRegex(@"\((\d+),(\d+),(\d+)")]
    private static partial Regex Channels();
}
