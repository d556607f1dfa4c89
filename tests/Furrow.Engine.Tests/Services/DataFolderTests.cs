/*
 * Checks where the game keeps its data: an override variable wins on any platform, and otherwise a
 * rule per platform applies. Locate works the path out from what it is handed, so the rules for
 * all three systems can be tested on one machine. Resolve also creates the folder.
 */
using Furrow.Engine.Services;
using Os = Furrow.Engine.Services.DataFolder.Os;

namespace Furrow.Engine.Tests.Services;

public class DataFolderTests
{
    private const string Home = "/home/ann";
    private const string AppData = "/appdata/roaming";

    /// <summary>
    /// A blank override counts as unset, and so does an empty or relative XDG path, which would
    /// depend on the working directory. Windows and macOS ignore XDG altogether.
    /// </summary>
    [Theory]
    [InlineData("Linux", "/srv/furrow-home", "/xdg", "/srv/furrow-home")]
    [InlineData("Windows", "/srv/furrow-home", null, "/srv/furrow-home")]
    [InlineData("Linux", null, "/xdg", "/xdg/furrow")]
    [InlineData("Linux", "", "/xdg", "/xdg/furrow")]
    [InlineData("Linux", "  ", null, "/home/ann/.local/share/furrow")]
    [InlineData("Linux", null, null, "/home/ann/.local/share/furrow")]
    [InlineData("Linux", null, "", "/home/ann/.local/share/furrow")]
    [InlineData("Linux", null, "relative/xdg", "/home/ann/.local/share/furrow")]
    [InlineData("Windows", null, "/xdg", "/appdata/roaming/Furrow")]
    [InlineData("MacOS", null, "/xdg", "/home/ann/Library/Application Support/Furrow")]
    public void Folder_follows_the_override_then_the_platform_rule(string os, string? furrowHome, string? xdg, string expected)
    {
        var environment = new Dictionary<string, string?> { [DataFolder.HomeVariable] = furrowHome, ["XDG_DATA_HOME"] = xdg };

        var folder = DataFolder.Locate(name => environment.GetValueOrDefault(name), Enum.Parse<Os>(os), Home, AppData);

        // Path joining on Windows yields backslashes, so both sides are compared with forward
        // slashes.
        Assert.Equal(expected, folder.Replace('\\', '/'));
    }

    [Fact]
    public void Resolve_creates_the_folder_on_demand()
    {
        using var temp = new TempFolder();
        // None of the three nested folders exists yet, so creating just the last one would fail.
        var wanted = Path.Combine(temp.Path, "a", "b", "furrow");

        var folder = DataFolder.Resolve(name => name == DataFolder.HomeVariable ? wanted : null);

        Assert.Equal(wanted, folder);
        Assert.True(Directory.Exists(wanted));
    }
}
