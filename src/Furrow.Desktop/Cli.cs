using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Content;
using Furrow.Engine.Services;
using Furrow.Game.Boot;
using Furrow.Desktop.Headless;
using Furrow.Game.Flow;
using Furrow.Game.Scenery;

namespace Furrow.Desktop;

/// <summary>The command line of the furrow executable.</summary>
internal static class Cli
{
    public const string Help = """
        Furrow: farm and construction machines.

          furrow                        play the game in a window, from the first scene of the build order
          furrow --level N              start straight in level N (stored as the chosen level)
          furrow --autoplay N           watch the autoplay play level N in the window
          furrow --scene NAME           open any scene of content/ directly (for example test-track)
          furrow validate [PATH]        check every scene, prefab and level file; exit 1 on any problem
          furrow --headless --smoke LEVELS
                                        load each level (a number, a comma list or 'all'), run 10 s of game
                                        time without a window; exit 0 only if none logged an error or threw
          furrow --headless --autoplay LEVELS
                                        play each level with its autoplay without a window; prints a table;
                                        exit 0 only if every level was completed
          furrow --help                 this text

        Window options: --size WxH, --fullscreen, --screenshot PATH [--screenshot-after SECONDS], --quit-after SECONDS,
                        --trace-scenes (print each scene load), --frame-stats (uncapped; frame times and peak memory at exit),
                        --view N (start a scene's free-fly camera at its viewpoint N, from 0; for screenshots)
        Benchmark: furrow --bench-world [--frames N]   frame times of the world from each viewpoint, engine against a bare loop
                   furrow --bench-load LEVELS            each level in turn through the loading screen, with --frame-stats
                   furrow --scene test-track --bench-crates N   N more loose crates in the test track
        Files: the data folder is $FURROW_HOME, else $XDG_DATA_HOME/furrow, else ~/.local/share/furrow.
        """;

    public static int Run(string[] args)
    {
        try
        {
            return Dispatch(args);
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine($"{ex.Message}\n\n{Help}");
            return 64;
        }
    }

    private static int Dispatch(string[] args)
    {
        if (args.Length > 0 && args[0] == "validate")
        {
            GameBoot.RegisterContentTypes();
            return ValidateCommand.Run(args.Length > 1 ? args[1] : ContentRootOrNull(), Console.Out);
        }

        if (args.Contains("--headless")) return RunHeadless(args.Where(a => a != "--headless").ToArray());

        var rest = new Queue<string>(args);
        string? scene = null;
        int? level = null;
        var autoplay = false;
        int? view = null;
        var bench = false;
        IReadOnlyList<int>? loadBench = null;
        var crates = 0;
        var frames = 300;
        var window = new WindowOptions();
        while (rest.Count > 0)
        {
            var a = rest.Dequeue();
            switch (a)
            {
                case "--help" or "-h":
                    Console.WriteLine(Help);
                    return 0;
                case "--scene":
                    scene = Next(rest, a);
                    break;
                case "--level":
                    level = LevelNumber(Next(rest, a), a);
                    break;
                case "--autoplay":
                    level = LevelNumber(Next(rest, a), a);
                    autoplay = true;
                    break;
                case "--view":
                    view = Int(Next(rest, a), a);
                    break;
                case "--bench-world":
                    bench = true;
                    break;
                case "--bench-load":
                    try { loadBench = SmokeRun.ParseLevels(Next(rest, a)); }
                    catch (ArgumentException ex) { throw new UsageException(ex.Message); }
                    level = loadBench[0];
                    scene = SceneNames.LoadingScene;
                    window = window with { FrameStats = true };
                    break;
                case "--frames":
                    frames = Int(Next(rest, a), a);
                    if (frames < 1) throw new UsageException("--frames takes a count of at least 1.");
                    break;
                case "--size":
                    var wh = Next(rest, a).Split('x');
                    if (wh.Length != 2) throw new UsageException("--size takes WIDTHxHEIGHT, for example 1280x720.");
                    window = window with { Width = Int(wh[0], a), Height = Int(wh[1], a) };
                    break;
                case "--bench-crates":
                    crates = Int(Next(rest, a), a);
                    if (crates < 0) throw new UsageException("--bench-crates takes a count of 0 or more.");
                    break;
                case "--frame-stats":
                    window = window with { FrameStats = true };
                    break;
                case "--trace-scenes":
                    window = window with { TraceScenes = true };
                    break;
                case "--fullscreen":
                    window = window with { Fullscreen = true };
                    break;
                case "--screenshot":
                    window = window with { ScreenshotPath = Next(rest, a) };
                    break;
                case "--screenshot-after":
                    window = window with { ScreenshotAfter = Seconds(Next(rest, a), a) };
                    break;
                case "--quit-after":
                    window = window with { QuitAfter = Seconds(Next(rest, a), a) };
                    break;
                default:
                    throw new UsageException($"Unknown argument '{a}'.");
            }
        }

        var data = DataFolder.Resolve();
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        using var file = new FileLogSink(Path.Combine(data, "furrow.log"));
        log.AddSink(file);
        var runtime = GameBoot.Create(new GameOptions { DataFolder = data }, log);
        window = window with
        {
            FontFolder = Path.Combine(runtime.Content.Root, "fonts"),
            ScreenshotFolder = Path.Combine(data, "screenshots"),
            Width = window.Width == 1280 ? runtime.Settings.GetInt("window.width", 1280) : window.Width,
            Height = window.Height == 720 ? runtime.Settings.GetInt("window.height", 720) : window.Height,
            Fullscreen = window.Fullscreen || runtime.Settings.GetBool("window.fullscreen", false),
            Axes = AxisBindings(runtime),
        };

        if (autoplay) Furrow.Game.Autoplay.Autoplay.Attach(runtime);
        if (bench) return WorldBench.Run(runtime, frames, window.Width, window.Height, Console.Out);
        if (loadBench != null) LoadBench.Attach(runtime, loadBench);
        if (crates > 0) CrateBench.Attach(runtime, crates);

        if (level is { } n)
        {
            Preferences.Instance.Level = n;
            scene ??= SceneNames.GamePlay;
        }
        if (scene != null && !runtime.Scenes.HasScene(scene))
            scene = SceneNames.Resolve(runtime.Content.SceneNames, scene) ?? scene;
        if (scene != null && !runtime.Scenes.HasScene(scene))
            throw new UsageException($"There is no scene '{scene}'. Scenes: {string.Join(", ", runtime.Content.SceneNames)}.");
        if (view is { } v) runtime.Scenes.SceneLoaded += _ => GoToView(runtime, v);
        runtime.Scenes.LoadScene(scene ?? runtime.Scenes.BuildOrder[0]);
        return new DesktopHost(runtime, window).Run();
    }

    /// <summary>
    /// The keys of each axis: the defaults, or "axis.NAME = NEGATIVE POSITIVE[, NEGATIVE POSITIVE]" from the
    /// settings file (key names as in the pause panel, e.g. "axis.Vertical = S W, DownArrow UpArrow").
    /// </summary>
    internal static List<Platform.AxisKeys> AxisBindings(Runtime runtime)
    {
        var bindings = new List<Platform.AxisKeys>();
        foreach (var axis in InputSystem.AxisNames)
        {
            var text = runtime.Settings.GetString("axis." + axis, "");
            var parsed = new List<Platform.AxisKeys>();
            foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (Platform.RaylibInput.TryParseAxis(axis, pair, out var keys)) parsed.Add(keys);
                else runtime.Log.Warning($"Setting axis.{axis}: '{pair}' is not two key names; the default keys stay.");
            }
            bindings.AddRange(parsed.Count > 0 && parsed.Count == text.Split(',', StringSplitOptions.RemoveEmptyEntries).Length
                ? parsed
                : Platform.RaylibInput.DefaultAxes.Where(a => a.Axis == axis));
        }
        return bindings;
    }

    private static int RunHeadless(string[] args)
    {
        if (args.Length == 2 && args[0] == "--smoke")
        {
            IReadOnlyList<int> levels;
            try { levels = SmokeRun.ParseLevels(args[1]); }
            catch (ArgumentException ex) { throw new UsageException(ex.Message); }
            var runs = levels.Select(l => SmokeRun.Run(l)).ToList();
            SmokeRun.Print(runs, Console.Out);
            return runs.All(r => r.Passed) ? 0 : 1;
        }
        if (args.Length == 2 && args[0] == "--autoplay")
        {
            IReadOnlyList<int> levels;
            try { levels = SmokeRun.ParseLevels(args[1]); }
            catch (ArgumentException ex) { throw new UsageException(ex.Message); }
            var runs = new List<LevelRun>();
            foreach (var l in levels)
            {
                var run = SmokeRun.Autoplay(l);
                runs.Add(run);
                Console.Error.WriteLine($"level {l}: {run.Outcome} after {run.GameSeconds:0} s of game time");
            }
            SmokeRun.Print(runs, Console.Out);
            return runs.All(r => r.Outcome == "LevelComplete" && r.Errors.Count == 0) ? 0 : 1;
        }
        throw new UsageException("--headless goes with --smoke LEVELS or --autoplay LEVELS.");
    }

    private static void GoToView(Runtime runtime, int view)
    {
        var fly = runtime.FindObjectOfType<FreeFlyCamera>();
        if (fly == null) runtime.Log.Warning($"--view {view}: this scene has no FreeFlyCamera to move.");
        else if (view < 0 || view >= fly.Viewpoints.Count) runtime.Log.Warning($"--view {view}: the camera has {fly.Viewpoints.Count} viewpoints (0 to {fly.Viewpoints.Count - 1}).");
        else fly.View = view;
    }

    private static string? ContentRootOrNull()
    {
        try { return GameBoot.FindContentRoot(); }
        catch (DirectoryNotFoundException) { return null; }
    }

    private static int LevelNumber(string text, string flag)
    {
        var n = Int(text, flag);
        return n >= 1 && n <= LevelCatalog.Count ? n : throw new UsageException($"{flag} takes a level from 1 to {LevelCatalog.Count}, not {n}.");
    }

    private static string Next(Queue<string> rest, string flag) =>
        rest.Count > 0 ? rest.Dequeue() : throw new UsageException($"{flag} needs a value.");

    private static int Int(string text, string flag) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new UsageException($"{flag} takes a whole number, not '{text}'.");

    private static double Seconds(string text, string flag) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v : throw new UsageException($"{flag} takes a number of seconds, not '{text}'.");

    private sealed class UsageException(string message) : Exception(message);
}
