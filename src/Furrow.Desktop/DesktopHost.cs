using System.Diagnostics;
using System.Numerics;
using Furrow.Desktop.Platform;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Furrow.Desktop;

/// <summary>What the window host is asked to do besides playing.</summary>
internal sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string ScreenshotFolder { get; init; } = ".";

    /// <summary>Save a screenshot to this path after <see cref="ScreenshotAfter"/> seconds of play (for tests and docs).</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfter { get; init; } = 3;

    /// <summary>Close the window after this many seconds of play.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>The size or fullscreen came from the command line: the settings' window lines do not move the window at start.</summary>
    public bool SizeFromCommandLine { get; init; }

    public string FontFolder { get; init; } = "content/fonts";

    /// <summary>Print "[scene] NAME" on standard output at every scene load (for tests that drive the window).</summary>
    public bool TraceScenes { get; init; }

    /// <summary>Run uncapped and print frame-time figures and the peak memory when the window closes (a benchmark).</summary>
    public bool FrameStats { get; init; }
}

/// <summary>Opens the window and runs the game in it: input, one engine frame, the 3D view, the interface.</summary>
internal sealed class DesktopHost
{
    public const string Title = "Furrow";

    /// <summary>The smallest window the layout is made for (every panel's text fits at this size).</summary>
    public const int MinWidth = 960, MinHeight = 540;

    private RaylibInput? input;
    private X11Clicks? clicks;
    private int appliedSettings = -1;
    private bool frameTimes;
    private readonly Queue<double> recentFrames = new();
    private const string WorldPrefab = "world";
    private readonly Runtime runtime;
    private readonly WindowOptions options;

    public DesktopHost(Runtime runtime, WindowOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// <summary>Seconds from opening the window to the first drawn frame, measured for the launch figure.</summary>
    public double FirstFrameSeconds { get; private set; }

    /// <summary>The setting that smooths edges with four samples a pixel ("true"); off unless set.</summary>
    public const string MultisamplingSetting = "graphics.multisampling";

    public int Run(Action? beforeFirstFrame = null)
    {
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        // multisampling is chosen when the window opens: a change takes it at the next start. Software GL pays
        // about a third of a frame for it, so it is a choice of its own (graphics.multisampling), not part of high
        var flags = ConfigFlags.ResizableWindow;
        if (runtime.Rendering.Quality.Multisampling || runtime.Settings.GetBool(MultisamplingSetting, false)) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, Title);
        SetWindowMinSize(MinWidth, MinHeight);
        SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause), not to closing the window
        SetTargetFPS(options.FrameStats ? 0 : 60);

        input = new RaylibInput(ScreenToReference, () => runtime.Input.Bindings);
        clicks = X11Clicks.TryOpen();
        runtime.Input.AddSource(input);
        var scene = new SceneRenderer();
        // every level is played in the world: its scenery is merged while the menus show, not in a level's first frame
        if (runtime.Content.HasPrefab(WorldPrefab)) scene.Prepare(runtime.Content.Root, WorldPrefab, runtime.Log);
        var ui = new UiRenderer(options.FontFolder);
        var particles = new ParticleRenderer();
        var minimap = new MinimapRenderer(options.FontFolder);
        var audio = RaylibAudio.TryOpen(runtime.Log);
        runtime.Audio.Backend = audio;
        if (options.TraceScenes) runtime.Scenes.SceneLoaded += name => Console.Out.WriteLine($"[scene] {name}");
        beforeFirstFrame?.Invoke();
        var barrier = new FaultBarrier(runtime, "MainMenu");
        try
        {
            Loop(scene, particles, minimap, ui, barrier);
        }
        finally
        {
            // GPU and sound resources go before the window and its GL context do
            runtime.Input.RemoveSource(input);
            clicks?.Dispose();
            runtime.Audio.Backend = null;
            audio?.Dispose();
            ui.Dispose();
            minimap.Dispose();
            particles.Dispose();
            scene.Dispose();
            CloseWindow();
        }
        if (barrier.Fatal == null) return 0;
        Console.Error.WriteLine(barrier.Fatal);
        return 70;
    }

    private void Loop(SceneRenderer scene, ParticleRenderer particles, MinimapRenderer minimap, UiRenderer ui, FaultBarrier barrier)
    {
        var menuSeen = false;
        var played = 0.0;
        var shotTaken = false;
        var first = true;
        // a load and the Starts after it take long frames that are no game time: stepping them would make the
        // physics catch up in the frames after, one hitch becoming several
        var settling = 0;
        runtime.Scenes.SceneLoaded += _ => settling = 2;
        // the physics code compiles while the menus show, not in a level's first steps; a scene with physics is
        // built only after it, so that its shapes are numbered as in any other run
        var warmUp = PhysicsWarmUp.Begin();
        runtime.Scenes.Loading += name =>
        {
            // the menus have no physics; the gameplay scene and the scenes opened by name do
            if (!warmUp.IsCompleted && (name == Game.Flow.SceneNames.GamePlay || !runtime.Scenes.BuildOrder.Contains(name)))
                warmUp.Wait();
        };
        var stats = options.FrameStats ? new FrameStats() : null;
        if (stats != null)
        {
            runtime.Scenes.SceneLoaded += stats.SceneLoaded;
            runtime.Physics.RecordStepTimes = true;
            runtime.Scenes.SceneLoaded += _ => runtime.Physics.StepTimes?.Clear();
        }
        while (!WindowShouldClose() && !runtime.QuitRequested)
        {
            var raw = first || settling > 0 ? 1.0 / 60 : Math.Min(GetFrameTime(), 0.1);
            if (settling > 0 && !first) settling--;
            // whole tenths of a millisecond, so a recorded run keeps each frame's length in a few bytes
            var dt = Math.Round(raw * 10_000) / 10_000;
            played += dt;
            runtime.Ui.SetPointer(ScreenToReference(GetMousePosition()), IsMouseButtonDown(MouseButton.Left));
            if (clicks != null && input != null)
            {
                var taps = clicks.Taps(b => IsMouseButtonDown(b switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, _ => MouseButton.Right }),
                    IsWindowFocused() && IsCursorOnScreen());
                input.MouseTaps.AddRange(taps);
                if (taps.Contains(1)) runtime.Ui.TapPointer();
            }

            var frameBegun = stats != null ? Stopwatch.GetTimestamp() : 0;
            var pending = runtime.Scenes.PendingLoad;
            try
            {
                if (runtime.Playback is { } watching)
                {
                    WatchingControls(watching);
                    foreach (var frame in watching.FramesFor(dt)) runtime.Tick(frame);
                }
                else runtime.Tick(dt);
                barrier.FrameWentWell();
            }
            catch (Exception ex)
            {
                if (!barrier.Catch(ex, pending != null ? $"loading the scene '{pending}'" : "in a frame")) break;
            }
            if (runtime.Input.GetKeyDown(Key.F11)) ToggleFullscreen();
            if (runtime.Input.GetKeyDown(Key.F3)) frameTimes = !frameTimes;
            if (runtime.Settings.Version != appliedSettings) ApplySettings(first);
            recentFrames.Enqueue(dt);
            if (recentFrames.Count > 120) recentFrames.Dequeue();

            var ticked = stats != null ? Stopwatch.GetTimestamp() : 0;
            long sceneDrawn = 0, overlaid = 0;
            BeginDrawing();
            try
            {
                ClearBackground(SceneRenderer.ToRaylib(SceneRenderer.SkyOf(runtime)));
                scene.Draw(runtime, GetScreenWidth(), GetScreenHeight());
                if (stats != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    sceneDrawn = Stopwatch.GetTimestamp();
                }
                particles.Draw(runtime);
                minimap.Draw(runtime, GetScreenWidth(), GetScreenHeight());
                ui.Draw(runtime, GetScreenWidth(), GetScreenHeight());
                if (frameTimes) DrawFrameTimes();
                Rlgl.DrawRenderBatchActive();
                if (stats != null) overlaid = Stopwatch.GetTimestamp();
            }
            catch (Exception ex)
            {
                EndDrawing();
                if (!barrier.Catch(ex, "drawing a frame")) break;
                continue;
            }

            if (runtime.Input.GetKeyDown(Key.F12))
            {
                var path = Path.Combine(options.ScreenshotFolder, $"furrow-{DateTime.Now:yyyyMMdd-HHmmss}-{runtime.Time.FrameCount:D6}.png");
                runtime.Ui.Notice(SaveScreenshot(path) ? $"Screenshot saved: {path}" : "The screenshot could not be saved.", 3);
            }
            // raylib saves a screenshot of its own on F12 into the working folder: keep it from seeing the press
            HoldF12ForRaylib();
            if (options.ScreenshotPath != null && !shotTaken && played >= options.ScreenshotAfter)
            {
                SaveScreenshot(options.ScreenshotPath);
                shotTaken = true;
            }
            EndDrawing();

            if (first)
            {
                FirstFrameSeconds = SinceLaunch();
                runtime.Log.Info($"First frame drawn {FirstFrameSeconds * 1000:0} ms after launch");
                first = false;
            }
            if (!menuSeen && runtime.Scenes.ActiveScene == "MainMenu")
            {
                menuSeen = true;
                runtime.Log.Info($"Main menu drawn {SinceLaunch() * 1000:0} ms after launch");
            }
            if (stats != null)
            {
                static double Ms(long a, long b) => Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
                stats.Parts(Ms(frameBegun, ticked), Ms(ticked, sceneDrawn), Ms(sceneDrawn, overlaid), Ms(overlaid, Stopwatch.GetTimestamp()), scene.DrawCalls, scene.Triangles);
            }
            if (stats?.EndFrame() is { } loadReport) Console.Out.WriteLine(loadReport);
            if (options.QuitAfter is { } q && played >= q) break;
        }
        if (stats != null)
        {
            using var self = Process.GetCurrentProcess();
            Console.Out.WriteLine(stats.Summary(runtime.Scenes.ActiveScene, self.PeakWorkingSet64));
            if (runtime.Physics.StepTimes is { } steps) Console.Out.WriteLine(steps.Summary());
        }
    }

    /// <summary>While a replay is watched the viewer's keys and clicks work its controls; the game hears only the replay.</summary>
    private static void WatchingControls(IPlayback watching)
    {
        if (IsKeyPressed(KeyboardKey.Space)) watching.Paused = !watching.Paused;
        KeyboardKey[] speedKeys = [KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four];
        for (var i = 0; i < speedKeys.Length; i++)
            if (IsKeyPressed(speedKeys[i])) watching.Speed = Furrow.Game.Replays.Watching.Speeds[i];
        if (IsKeyPressed(KeyboardKey.R)) watching.Restart();
        else if (IsKeyPressed(KeyboardKey.Escape)) watching.Leave();
        else if (IsMouseButtonPressed(MouseButton.Left)) watching.Press(ScreenToReference(GetMousePosition()));
    }

    private static double SinceLaunch() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"Screenshot could not be written to {full}: {ex.Message}");
            return false;
        }
        var image = LoadImageFromScreen();
        var ok = ExportImage(image, full);
        UnloadImage(image);
        runtime.Log.Info(ok ? $"Screenshot saved to {full}" : $"Screenshot could not be written to {full}");
        return ok;
    }

    /// <summary>
    /// raylib's own F12 screenshot fires when F12 goes from up to down in its key state. Marking F12 down before
    /// every event poll means a real press never looks like a change to it; the game reads F12 from the key
    /// queue instead, which still reports every press.
    /// </summary>
    private static unsafe void HoldF12ForRaylib()
    {
        var e = new AutomationEvent { Type = 2 }; // INPUT_KEY_DOWN
        e.Params[0] = (int)KeyboardKey.F12;
        PlayAutomationEvent(e);
    }

    /// <summary>Makes the window follow the settings: fullscreen or not, its size, and the mouse.</summary>
    private void ApplySettings(bool atStart)
    {
        appliedSettings = runtime.Settings.Version;
        if (input != null)
        {
            input.MouseSensitivity = Furrow.Game.Flow.GameSettings.Number(runtime.Settings, Furrow.Game.Flow.GameSettings.MouseSensitivity);
            input.InvertMouseY = runtime.Settings.GetBool(Furrow.Game.Flow.GameSettings.InvertMouse, false);
        }
        // at start the window opened at the size asked for; fullscreen is the command line's or the settings'
        var fullscreen = atStart ? options.Fullscreen : runtime.Settings.GetBool(Furrow.Game.Flow.GameSettings.Fullscreen, false);
        if (fullscreen != IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        if (fullscreen || atStart || !runtime.Settings.Has(Furrow.Game.Flow.GameSettings.WindowSize)) return;
        var (w, h) = Furrow.Game.Flow.GameSettings.Size(runtime.Settings);
        if (w != GetScreenWidth() || h != GetScreenHeight()) SetWindowSize(w, h);
    }

    private void ToggleFullscreen()
    {
        ToggleBorderlessWindowed();
        // F11 is a setting like any other: it is kept for the next start
        Furrow.Game.Flow.GameSettings.Change(runtime, Furrow.Game.Flow.GameSettings.Fullscreen, IsWindowState(ConfigFlags.BorderlessWindowMode) ? "true" : "false");
        appliedSettings = runtime.Settings.Version;
    }

    /// <summary>F3: the frame time of the last two seconds.</summary>
    private void DrawFrameTimes()
    {
        var frames = recentFrames.ToArray();
        if (frames.Length == 0) return;
        var mean = frames.Average() * 1000;
        var worst = frames.Max() * 1000;
        var text = $"{mean:0.0} ms  ({1000 / Math.Max(mean, 0.001):0} fps)   worst {worst:0.0} ms";
        // top centre, clear of the HUD's corner buttons and the map
        var w = MeasureText(text, 20) + 16;
        var x = (GetScreenWidth() - w) / 2;
        DrawRectangle(x, 8, w, 30, new Raylib_cs.Color(16, 21, 28, 220));
        DrawText(text, x + 8, 13, 20, new Raylib_cs.Color(255, 243, 214, 255));
    }

    private static Vector2 ScreenToReference(Vector2 p) => UiLayout.Scale(GetScreenWidth(), GetScreenHeight()).ToReference(p);
}
