/*
 * Turns the furrow command line into one run of the program and an exit code. Run wraps Dispatch
 * and maps exceptions to codes; Dispatch hands over to the validate and serve-promo commands or to
 * the headless modes, and otherwise reads the window options, builds the runtime and opens the
 * window. The options are all read before the log, the data folder and the runtime are touched, so
 * most mistakes in them cost nothing. Helpers report bad input by throwing UsageException, which
 * Run prints together with the help text.
 */
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Content;
using Furrow.Engine.Services;
using Furrow.Game.Boot;
using Furrow.Game.Headless;
using Furrow.Game.Flow;
using Furrow.Game.Scenery;

namespace Furrow.Desktop;

/// <summary>The command line of the furrow executable.</summary>
internal static class Cli
{
    /// <summary>
    /// Printed by --help and after each usage error. Dispatch does not read it, so a new option has
    /// to be added in both places.
    /// </summary>
    public const string Help = """
        Furrow: farm and construction machines.

          furrow                        play the game in a window, from the first scene of the build order
          furrow --level N              start straight in level N (stored as the chosen level)
          furrow --autoplay N           watch the autoplay play level N in the window
          furrow --scene NAME           open any scene of content/ directly (for example test-track)
          furrow validate [PATH]        check every scene, prefab and level file; exit 1 on any problem
          furrow serve-promo [--port N] [DIR]
                                        serve the promotion feed, pictures and ad switch (content/promo)
                                        on http://127.0.0.1:8765/ until Ctrl+C
          furrow --headless --smoke LEVELS
                                        load each level (a number, a comma list or 'all'), run 10 s of game
                                        time without a window; exit 0 only if none logged an error or threw
          furrow --headless --autoplay LEVELS
                                        play each level with its autoplay without a window; prints a table;
                                        exit 0 only if every level was completed
          furrow --replay FILE          watch a replay in the window (Space pause, 1-4 speed, R restart, Esc leave)
          furrow --headless --replay FILE
                                        play a replay again without a window; prints the outcome and game time;
                                        exit 0 only if the outcome and the final state are the recorded ones
          furrow --headless --record-replays LEVELS [FOLDER]
                                        record the autoplay's win of each level (into tests/replays) and write its
                                        game time into the level file as the level's reference time
          furrow --help                 this text

        Window options: --size WxH, --fullscreen, --screenshot PATH [--screenshot-after SECONDS], --quit-after SECONDS,
                        --trace-scenes (print each scene load), --frame-stats (uncapped; frame times and peak memory at exit),
                        --view N (start a scene's free-fly camera at its viewpoint N, from 0; for screenshots)
        Benchmark: furrow --bench-world [--frames N]   frame times of the world from each viewpoint, engine against a bare loop
                   furrow --bench-load LEVELS            each level in turn through the loading screen, with --frame-stats
                   furrow --scene test-track --bench-crates N   N more loose crates in the test track
                   furrow --autoplay N --soak             level N played again and again; memory every 30 s (bench/soak.sh)
        Files: the data folder is $FURROW_HOME, else $XDG_DATA_HOME/furrow, else ~/.local/share/furrow.
        """;

    /// <summary>
    /// The codes follow the sysexits convention: 64 for wrong usage, 66 for missing input, 70 for
    /// an internal error. Other codes come from the command that ran. The general catch must stay
    /// last, as it would take the two specific cases as well.
    /// </summary>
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
        catch (DirectoryNotFoundException ex)
        {
            Console.Error.WriteLine($"furrow: {ex.Message}");
            return 66;
        }
        catch (Exception ex)
        {
            // the last barrier: one line and a clear exit code, never an abort
            Console.Error.WriteLine($"furrow: the game stopped on an unexpected {ex.GetType().Name}: {ex.Message}");
            return 70;
        }
    }

    /// <summary>The window sizes accepted on the command line and in the settings.</summary>
    public const int MinWidth = 320, MinHeight = 240, MaxWidth = 7680, MaxHeight = 4320;

    private static int Dispatch(string[] args)
    {
        // The commands without dashes count only as the first argument; anywhere else they reach
        // the option loop and are refused as unknown.
        if (args.Length > 0 && args[0] == "validate")
        {
            GameBoot.RegisterContentTypes();
            // Without a path the content folder is searched for, and null is passed on when there
            // is none. The callback adds the level catalogue's problems to the validator's.
            return ValidateCommand.Run(args.Length > 1 ? args[1] : ContentRootOrNull(), Console.Out, root => LevelCatalog.Read(root).Problems);
        }

        if (args.Length > 0 && args[0] == "serve-promo") return ServePromo(args[1..]);

        // The flag may stand anywhere, since it is taken out before the rest is matched by
        // position: "--smoke 3 --headless" equals "--headless --smoke 3".
        if (args.Contains("--headless")) return RunHeadless(args.Where(a => a != "--headless").ToArray());

        // Each option takes its own value off the queue. A repeated option overrides the earlier
        // one, and --level and --autoplay share a variable: "--autoplay 3 --level 5" has the
        // autoplay play level 5.
        var rest = new Queue<string>(args);
        string? scene = null;
        int? level = null;
        var autoplay = false;
        string? replay = null;
        int? view = null;
        var bench = false;
        IReadOnlyList<int>? loadBench = null;
        var crates = 0;
        var soak = false;
        var frames = 300;
        var sizeGiven = false; // --size 1280x720 is a choice too, so the default size cannot stand for "not given"
        var window = new WindowOptions();
        while (rest.Count > 0)
        {
            var a = rest.Dequeue();
            switch (a)
            {
                // Returns from inside the loop, so options before it have been checked already and
                // those after it are not looked at.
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
                case "--replay":
                    replay = Next(rest, a);
                    break;
                case "--bench-world":
                    bench = true;
                    break;
                case "--bench-load":
                    // The parser reports a bad list as an ArgumentException, which Run would treat
                    // as an internal error with code 70; translated, it becomes a usage error.
                    try { loadBench = SmokeRun.ParseLevels(Next(rest, a)); }
                    catch (ArgumentException ex) { throw new UsageException(ex.Message); }
                    // Starts with the first level of the list through the loading screen; the
                    // whole list goes to LoadBench once the runtime exists.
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
                    // The separator is a small x, so 1280x720 gives two parts, while 1280 alone or
                    // 1280X720 gives one and is refused.
                    if (wh.Length != 2) throw new UsageException("--size takes WIDTHxHEIGHT, for example 1280x720.");
                    var (w, h) = (Int(wh[0], a), Int(wh[1], a));
                    if (w is < MinWidth or > MaxWidth || h is < MinHeight or > MaxHeight)
                        throw new UsageException($"--size takes a width from {MinWidth} to {MaxWidth} and a height from {MinHeight} to {MaxHeight}, not {w}x{h}.");
                    window = window with { Width = w, Height = h };
                    sizeGiven = true;
                    break;
                case "--bench-crates":
                    crates = Int(Next(rest, a), a);
                    if (crates < 0) throw new UsageException("--bench-crates takes a count of 0 or more.");
                    break;
                case "--frame-stats":
                    window = window with { FrameStats = true };
                    break;
                case "--soak":
                    soak = true;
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

        // not made here: a folder that cannot be made is the runtime's to report, and the game still runs
        var data = DataFolder.Locate();
        // The sinks are added before the runtime is made, so what is logged while it starts
        // reaches the console and the file too.
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        // Stays open until this method returns, which for a window run is after the game has
        // ended.
        using var file = new FileLogSink(Path.Combine(data, "furrow.log"));
        log.AddSink(file);
        var runtime = GameBoot.Create(new GameOptions { DataFolder = data, KeyMap = Platform.RaylibInput.DefaultBindings() }, log);
        var (width, height) = GameSettings.Size(runtime.Settings);
        // Settings can be read only now, from the finished runtime, so they are merged into the
        // options here. For the size the command line wins, then window.size, then the older pair:
        // with neither of the first two and a window.width of 1600, the window is 1600 wide.
        // Fullscreen is on if either source asks for it, so the command line can turn it on but
        // not off.
        window = window with
        {
            FontFolder = Path.Combine(runtime.Content.Root, "fonts"),
            ScreenshotFolder = Path.Combine(data, "screenshots"),
            // the settings screen writes window.size; older files may hold window.width and window.height
            Width = sizeGiven ? window.Width : runtime.Settings.Has(GameSettings.WindowSize) ? width : runtime.Settings.GetInt("window.width", width, MinWidth, MaxWidth),
            Height = sizeGiven ? window.Height : runtime.Settings.Has(GameSettings.WindowSize) ? height : runtime.Settings.GetInt("window.height", height, MinHeight, MaxHeight),
            Fullscreen = window.Fullscreen || runtime.Settings.GetBool(GameSettings.Fullscreen, false),
            SizeFromCommandLine = sizeGiven || window.Fullscreen,
        };

        // Attached before the first scene is loaded further down, so it is in place when the level
        // starts.
        if (autoplay) Furrow.Game.Autoplay.Autoplay.Attach(runtime);
        Furrow.Game.Replays.ReplayRecorder.Attach(runtime, Furrow.Game.Replays.ReplayRecorder.FolderIn(data));
        // Watching a replay and the world benchmark each return here, in this order, so the level,
        // scene and view options have no effect on them.
        if (replay != null) return ReplayCommands.Watch(runtime, replay, window);
        if (bench) return WorldBench.Run(runtime, frames, window.Width, window.Height, Console.Out);
        if (loadBench != null) LoadBench.Attach(runtime, loadBench);
        if (crates > 0) CrateBench.Attach(runtime, crates);
        // A soak run repeats one autoplayed level. Once this check has passed a level is set, as
        // --autoplay is what sets both.
        if (soak && !autoplay) throw new UsageException("--soak goes with --autoplay N.");
        if (soak && level is { } soaked) SoakRun.Attach(runtime, soaked);

        // The level is stored in the preferences, where the gameplay scene finds it. A scene
        // already named is kept: "--level 5 --scene test-track" opens the test track with level 5
        // as the chosen level.
        if (level is { } n)
        {
            Preferences.Instance.Level = n;
            scene ??= SceneNames.GamePlay;
        }
        // An exact name is used as it is. Otherwise the content's names are searched for a match,
        // and if there is none the typed text is kept so that the error below can quote it.
        if (scene != null && !runtime.Scenes.HasScene(scene))
            scene = SceneNames.Resolve(runtime.Content.SceneNames, scene) ?? scene;
        if (scene != null && !runtime.Scenes.HasScene(scene))
            throw new UsageException($"There is no scene '{scene}'. Scenes: {string.Join(", ", runtime.Content.SceneNames)}.");
        // Subscribed before the load so that the first scene is covered. The handler stays, so it
        // runs again for each scene loaded later.
        if (view is { } v) runtime.Scenes.SceneLoaded += _ => GoToView(runtime, v);
        runtime.Scenes.LoadScene(scene ?? runtime.Scenes.BuildOrder[0]);
        return new DesktopHost(runtime, window).Run();
    }

    /// <summary>
    /// Gives the headless runs their wall clock in seconds. Its zero point is arbitrary, so only
    /// differences between two readings mean anything.
    /// </summary>
    private static readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();

    private static double Wall() => wall.Elapsed.TotalSeconds;

    /// <summary>
    /// Accepts a few exact shapes, told apart by the first argument and the count, so a window
    /// option added to a headless run is a usage error and is not silently ignored. Results are 0
    /// for success and 1 for a run that failed.
    /// </summary>
    private static int RunHeadless(string[] args)
    {
        if (args.Length == 2 && args[0] == "--smoke")
        {
            IReadOnlyList<int> levels;
            try { levels = SmokeRun.ParseLevels(args[1]); }
            catch (ArgumentException ex) { throw new UsageException(ex.Message); }
            // The list makes each level run once, here. A lazy sequence would run them all again
            // when the exit code is worked out after printing.
            var runs = levels.Select(l => SmokeRun.Run(l, wallClock: Wall)).ToList();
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
                var run = SmokeRun.Autoplay(l, wallClock: Wall);
                runs.Add(run);
                // Progress goes to the error stream as each level ends, which leaves standard
                // output with nothing but the table.
                Console.Error.WriteLine($"level {l}: {SmokeRun.Text(run.Outcome)} after {run.GameSeconds:0} s of game time");
            }
            SmokeRun.Print(runs, Console.Out);
            return runs.All(r => r.Won) ? 0 : 1;
        }
        // Both replay commands work out their own exit code, and it is passed on unchanged.
        if (args.Length == 2 && args[0] == "--replay") return ReplayCommands.Check(args[1], Wall);
        // The folder is optional; null leaves the choice of place to the command.
        if (args.Length is 2 or 3 && args[0] == "--record-replays")
        {
            try { return ReplayCommands.Record(SmokeRun.ParseLevels(args[1]), args.Length == 3 ? args[2] : null, Wall); }
            catch (ArgumentException ex) { throw new UsageException(ex.Message); }
        }
        throw new UsageException("--headless goes with --smoke LEVELS, --autoplay LEVELS, --replay FILE or --record-replays LEVELS [FOLDER].");
    }

    /// <summary>
    /// Receives what follows the command's name: at most one folder and --port, in either order. A
    /// second folder is refused like an unknown option.
    /// </summary>
    private static int ServePromo(string[] args)
    {
        var port = PromoServer.DefaultPort;
        string? folder = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--port")
            {
                // Advances the loop's index as it takes the value, so the port number is not read
                // again as a folder.
                port = Int(i + 1 < args.Length ? args[++i] : throw new UsageException("--port needs a value."), "--port");
                if (port is < 1 or > 65535) throw new UsageException("--port takes a port from 1 to 65535.");
            }
            else if (folder == null && !args[i].StartsWith('-')) folder = args[i];
            else throw new UsageException($"Unknown argument '{args[i]}'.");
        }
        // When no content folder is found, the path is taken relative to the current directory.
        folder ??= Path.Combine(ContentRootOrNull() ?? "content", "promo");
        try
        {
            using var server = new PromoServer(folder, port, Console.Out);
            server.Start();
            Console.WriteLine($"Serving {server.Root} on {server.Url} (Ctrl+C stops).");
            using var stop = new ManualResetEventSlim();
            // Cancelling the default handling keeps Ctrl+C from ending the process at once, so the
            // wait returns, the server is disposed and the exit code is 0.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
            stop.Wait();
            return 0;
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or System.Net.HttpListenerException)
        {
            Console.Error.WriteLine($"serve-promo: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The number can be checked only here, as the count of viewpoints is known once a scene is
    /// loaded: with 3 of them, 0 to 2 are valid. A bad number or a scene without the camera gives a
    /// warning and the game runs on.
    /// </summary>
    private static void GoToView(Runtime runtime, int view)
    {
        var fly = runtime.FindObjectOfType<FreeFlyCamera>();
        if (fly == null) runtime.Log.Warning($"--view {view}: this scene has no FreeFlyCamera to move.");
        else if (view < 0 || view >= fly.Viewpoints.Count) runtime.Log.Warning($"--view {view}: the camera has {fly.Viewpoints.Count} viewpoints (0 to {fly.Viewpoints.Count - 1}).");
        else fly.View = view;
    }

    /// <summary>
    /// For the commands that can carry on without a content folder; elsewhere the exception goes up
    /// to Run and ends the program with code 66.
    /// </summary>
    private static string? ContentRootOrNull()
    {
        try { return GameBoot.FindContentRoot(); }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>
    /// The upper limit follows the catalogue of shipped levels, so a new level there is accepted
    /// without a change here.
    /// </summary>
    private static int LevelNumber(string text, string flag)
    {
        var n = Int(text, flag);
        return n >= 1 && n <= LevelCatalog.Shipped.Count ? n : throw new UsageException($"{flag} takes a level from 1 to {LevelCatalog.Shipped.Count}, not {n}.");
    }

    /// <summary>
    /// Takes the next word whatever it looks like: in "--scene --level 3" the scene is named
    /// "--level", and 3 is then refused as an unknown argument.
    /// </summary>
    private static string Next(Queue<string> rest, string flag) =>
        rest.Count > 0 ? rest.Dequeue() : throw new UsageException($"{flag} needs a value.");

    /// <summary>
    /// Signs are allowed, so callers have to check the range themselves. A number too large for an
    /// int is refused with the same message as a word.
    /// </summary>
    private static int Int(string text, string flag) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new UsageException($"{flag} takes a whole number, not '{text}'.");

    /// <summary>
    /// Reads a decimal point whatever the system's language, so 0.5 is accepted and 0,5 is not. The
    /// comparison with zero turns away NaN along with negative values.
    /// </summary>
    private static double Seconds(string text, string flag) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v : throw new UsageException($"{flag} takes a number of seconds, not '{text}'.");

    /// <summary>
    /// Marks a mistake in what the user typed. Run alone catches it, so any helper can throw it
    /// with a message fit to be shown as it is.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
