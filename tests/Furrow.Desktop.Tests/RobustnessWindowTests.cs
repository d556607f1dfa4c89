/*
 * Starts the built program as a process of its own, through GameWindow where a test needs the
 * window and through Run where the program should end by itself, then judges it by its output,
 * scenes and exit code. Each test works below `top`, a temporary folder that belongs to its test
 * instance and goes with Dispose. Tests that need a damaged installation copy the program there
 * first, so the build output that other tests start from stays as it was.
 */
using System.Diagnostics;

namespace Furrow.Desktop.Tests;

/// <summary>Broken content, a shared data folder and bad arguments in the real program: a clear message, never an abort.</summary>
[Collection(GameWindow.Collection)]
public sealed class RobustnessWindowTests : IDisposable
{
    private readonly string top = Directory.CreateTempSubdirectory("furrow-robust-").FullName;

    public void Dispose() => Directory.Delete(top, recursive: true);

    /// <summary>
    /// CreateDirectory hands back a folder that already exists, so asking twice for one name gives
    /// the same folder with its contents kept.
    /// </summary>
    private string Data(string name) => Directory.CreateDirectory(Path.Combine(top, name)).FullName;

    /// <summary>A copy of the program whose level 5 has a mistake on line <see cref="brokenLine"/>.</summary>
    private string BrokenProgram()
    {
        var copy = Path.Combine(top, "program");
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            // The path relative to the program's folder keeps the subfolders, so
            // content/levels/level05.prefab ends up at the same place inside the copy.
            var target = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            // Unix starts the copied program only with its execute bit set, so the mode is carried
            // over.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
        var level = Path.Combine(copy, "content", "levels", "level05.prefab");
        brokenLine = Array.FindIndex(File.ReadAllLines(level), l => l.Contains("position: 344 0 282", StringComparison.Ordinal)) + 1;
        // "zz" cannot be read as a number. The replacement adds no line break, so the line number
        // found above still holds.
        File.WriteAllText(level, File.ReadAllText(level).Replace("position: 344 0 282", "position: 344 0 zz"));
        return copy;
    }

    /// <summary>
    /// Set by BrokenProgram and 0 until then, so read it only after that call.
    /// </summary>
    private int brokenLine;

    [WindowFact]
    public void A_broken_level_shows_the_fault_panel_and_back_to_menu_reaches_the_menu()
    {
        using var game = GameWindow.Of(BrokenProgram(), Data("home"), "--level", "5");

        game.WaitForScene("Fault", 30);
        // Reaching the scene does not prove that the panel has been drawn, so it gets a moment
        // before the picture is taken.
        Thread.Sleep(700);
        var shot = game.Screenshot(Path.Combine(GameWindow.RepositoryRoot, "tests", "Furrow.Desktop.Tests", "bin", "shots", "fault.png"));
        Assert.True(GameWindow.DistinctColours(shot) > 20, "the fault panel looks blank");
        Assert.Contains(game.Output, l => l.Contains($"level05.prefab:{brokenLine}", StringComparison.Ordinal));
        // The click goes to a fixed pixel: a change to the panel's layout or the window's default
        // size has to be followed here.
        game.Click(510, 552); // Back to menu

        game.WaitForScene("MainMenu", 20);
    }

    [WindowFact]
    public void A_second_game_on_the_same_data_folder_plays_without_saving_and_says_so()
    {
        var home = Data("shared");
        using var first = new GameWindow(home);
        // The first game must be up before the second starts, or it would be open which of the two
        // finds the folder in use. It keeps running until the test ends.
        first.WaitForScene("Privacy");

        using var second = new GameWindow(home);
        second.WaitForLine("Another Furrow is using the data folder");
        second.WaitForScene("Privacy");
    }

    [WindowFact]
    public void A_data_folder_under_a_file_still_plays_and_says_progress_is_not_kept()
    {
        // A folder cannot be made beneath a regular file, so creating the data folder fails
        // whatever rights the account has.
        var blocker = Path.Combine(top, "blocker");
        File.WriteAllText(blocker, "");
        using var game = new GameWindow(Path.Combine(blocker, "furrow"), "--quit-after", "3");

        game.WaitForLine("progress will not be kept");
        game.WaitForScene("Privacy");
        // The game ends by itself through --quit-after, and code 0 shows that the lost data folder
        // did not turn this into a failure.
        Assert.Equal(0, game.WaitForExit());
    }

    [WindowFact]
    public void F12_when_the_screenshots_folder_is_a_file_says_so_and_plays_on()
    {
        var home = Data("shots");
        // A file takes the name the folder needs, so F12 has nowhere to write.
        File.WriteAllText(Path.Combine(home, "screenshots"), "");
        using var game = new GameWindow(home);
        game.WaitForScene("Privacy");
        Thread.Sleep(500);

        game.Press("F12");

        game.WaitForLine("Screenshot could not be written");
        game.Click(810, 524); // Agree and continue: the game is still there
        game.WaitForScene("MainMenu", 20);
    }

    // arguments, and the start of the one line the program must print before it ends with code 64
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--size", "-5x-5"], "--size takes a width from 320 to 7680 and a height from 240 to 4320, not -5x-5." },
        { ["--size", "32767x32767"], "--size takes a width from 320 to 7680" },
        { ["--size", "100000x100000"], "--size takes a width from 320 to 7680" },
        { ["--size", "99999999999x5"], "--size takes a whole number, not '99999999999'." },
        { ["--level", "0"], "--level takes a level from 1 to 28, not 0." },
        { ["--quit-after", "NaN"], "--quit-after takes a number of seconds, not 'NaN'." },
    };

    /// <summary>
    /// Each row starts one process. The rows are compared with StartsWith, so a message may be
    /// given in full or cut after its telling part.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_argument_ends_with_one_clear_line_and_a_usage_exit_code(string[] args, string message)
    {
        var (code, error) = Run(AppContext.BaseDirectory, args);

        Assert.Equal(64, code);
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void A_program_without_its_content_folder_says_so_in_one_line()
    {
        var bare = Path.Combine(top, "bare");
        Directory.CreateDirectory(bare);
        // Without a search option this lists the top folder's files alone, which leaves the
        // content folder out of the copy.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory))
        {
            File.Copy(file, Path.Combine(bare, Path.GetFileName(file)));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(bare, Path.GetFileName(file)), File.GetUnixFileMode(file));
        }

        // The working directory lies outside the repository's tree, so no content folder there can
        // be picked up by a relative path.
        var (code, error) = Run(bare, ["--level", "3"], workingDirectory: top);

        Assert.Equal(66, code);
        Assert.StartsWith("furrow: No content folder with a build.txt was found", error);
        // Trim drops the final line break, which would otherwise count as a second, empty piece.
        Assert.Single(error.Trim().Split('\n'));
    }

    /// <summary>
    /// Runs the program to its end without a window and returns its exit code and standard error.
    /// The working directory is `top` unless the caller names another.
    /// </summary>
    private (int Code, string Error) Run(string programFolder, string[] args, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(Path.Combine(programFolder, OperatingSystem.IsWindows() ? "furrow.exe" : "furrow"), args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? top,
        };
        psi.Environment["FURROW_HOME"] = Data("args");
        // With no display named, a program that wrongly got past its checks would have no X window
        // to open.
        psi.Environment["DISPLAY"] = "";
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained. Read one
        // after the other, a full pipe on the waiting side could block both processes.
        var error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the program hung");
        return (p.ExitCode, error.GetAwaiter().GetResult());
    }
}
