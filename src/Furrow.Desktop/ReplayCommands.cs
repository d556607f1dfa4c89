using Furrow.Game.Headless;
using Furrow.Game.Replays;

namespace Furrow.Desktop;

/// <summary>The replay commands of the command line without a window.</summary>
internal static class ReplayCommands
{
    /// <summary>`--headless --replay FILE`: plays it again; exit 0 when outcome and final state are the recorded ones.</summary>
    public static int Check(string path, Func<double> wall)
    {
        var start = wall();
        ReplayResult result;
        Replay replay;
        try
        {
            replay = Replay.Load(path);
            result = ReplayRuns.Check(replay, path);
        }
        catch (ReplayException ex)
        {
            Console.Error.WriteLine($"furrow: {ex.Message}");
            return 1;
        }
        var seconds = wall() - start;
        Console.Out.WriteLine(result.Summary);
        Console.Out.WriteLine($"{replay.Frames.Count} frames re-simulated in {seconds:0.00} s of wall time ({result.GameSeconds / Math.Max(seconds, 1e-6):0} × game speed)");
        return result.Matches ? 0 : 1;
    }

    /// <summary>`--replay FILE`: watches it in the window; a replay that cannot be played exits with its one line.</summary>
    public static int Watch(Furrow.Engine.Runtime runtime, string path, WindowOptions window)
    {
        try
        {
            var replay = Replay.Load(path);
            ReplayPlayback.Start(runtime, replay, path, $"Level {replay.Level}, {Path.GetFileNameWithoutExtension(path)}",
                () => runtime.Scenes.LoadScene(Furrow.Game.Flow.SceneNames.LevelSelection));
        }
        catch (ReplayException ex)
        {
            Console.Error.WriteLine($"furrow: {ex.Message}");
            return 1;
        }
        return new DesktopHost(runtime, window).Run();
    }

    /// <summary>`--headless --record-replays LEVELS [FOLDER]`: the autoplay's wins as replays, and the levels' reference times.</summary>
    public static int Record(IReadOnlyList<int> levels, string? folder, Func<double> wall)
    {
        // the checkout's own level files, not the copy beside the executable: the reference times go into them
        var content = CheckoutContent() ?? throw new DirectoryNotFoundException($"--record-replays runs in a checkout: no content/build.txt above {Directory.GetCurrentDirectory()}.");
        folder ??= Path.Combine(Path.GetDirectoryName(content)!, "tests", "replays");
        var failed = ReplayRuns.RecordReferences(levels, folder, content, Console.Out, wall);
        return failed.Count == 0 ? 0 : 1;
    }

    private static string? CheckoutContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "build.txt"))) return Path.Combine(dir.FullName, "content");
        return null;
    }
}
