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

    public IReadOnlyList<AxisKeys> Axes { get; init; } = RaylibInput.DefaultAxes;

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

    public int Run(Action? beforeFirstFrame = null)
    {
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(options.Width, options.Height, Title);
        SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause), not to closing the window
        SetTargetFPS(options.FrameStats ? 0 : 60);
        if (options.Fullscreen) ToggleBorderlessWindowed();

        var input = new RaylibInput(options.Axes, ScreenToReference);
        runtime.Input.AddSource(input);
        var scene = new SceneRenderer();
        // every level is played in the world: its scenery is merged while the menus show, not in a level's first frame
        if (runtime.Content.HasPrefab(WorldPrefab)) scene.Prepare(runtime.Content.Root, WorldPrefab, runtime.Log);
        var ui = new UiRenderer(options.FontFolder);
        var particles = new ParticleRenderer();
        var minimap = new MinimapRenderer(options.FontFolder);
        var audio = RaylibAudio.TryOpen(runtime.Log, runtime.Settings.GetFloat("audio.volume", 0.8f));
        runtime.Audio.Backend = audio;
        if (options.TraceScenes) runtime.Scenes.SceneLoaded += name => Console.Out.WriteLine($"[scene] {name}");
        beforeFirstFrame?.Invoke();
        try
        {
            Loop(scene, particles, minimap, ui);
        }
        finally
        {
            // GPU and sound resources go before the window and its GL context do
            runtime.Input.RemoveSource(input);
            runtime.Audio.Backend = null;
            audio?.Dispose();
            ui.Dispose();
            minimap.Dispose();
            particles.Dispose();
            scene.Dispose();
            CloseWindow();
        }
        return 0;
    }

    private void Loop(SceneRenderer scene, ParticleRenderer particles, MinimapRenderer minimap, UiRenderer ui)
    {
        var menuSeen = false;
        var played = 0.0;
        var shotTaken = false;
        var first = true;
        // a load and the Starts after it take long frames that are no game time: stepping them would make the
        // physics catch up in the frames after, one hitch becoming several
        var settling = 0;
        runtime.Scenes.SceneLoaded += _ => settling = 2;
        var stats = options.FrameStats ? new FrameStats() : null;
        if (stats != null) runtime.Scenes.SceneLoaded += stats.SceneLoaded;
        while (!WindowShouldClose() && !runtime.QuitRequested)
        {
            var dt = first || settling > 0 ? 1.0 / 60 : Math.Min(GetFrameTime(), 0.1);
            if (settling > 0 && !first) settling--;
            played += dt;
            if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
            runtime.Ui.SetPointer(ScreenToReference(GetMousePosition()), IsMouseButtonDown(MouseButton.Left));

            runtime.Tick(dt);

            BeginDrawing();
            ClearBackground(SceneRenderer.ToRaylib(SceneRenderer.SkyOf(runtime)));
            scene.Draw(runtime, GetScreenWidth(), GetScreenHeight());
            particles.Draw(runtime);
            minimap.Draw(runtime, GetScreenWidth(), GetScreenHeight());
            ui.Draw(runtime, GetScreenWidth(), GetScreenHeight());
            Rlgl.DrawRenderBatchActive();

            if (IsKeyPressed(KeyboardKey.F12)) SaveScreenshot(Path.Combine(options.ScreenshotFolder, $"furrow-{runtime.Time.FrameCount:D6}.png"));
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
            if (stats?.EndFrame() is { } loadReport) Console.Out.WriteLine(loadReport);
            if (options.QuitAfter is { } q && played >= q) break;
        }
        if (stats != null)
        {
            using var self = Process.GetCurrentProcess();
            Console.Out.WriteLine(stats.Summary(runtime.Scenes.ActiveScene, self.PeakWorkingSet64));
        }
    }

    private static double SinceLaunch() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = LoadImageFromScreen();
        var ok = ExportImage(image, full);
        UnloadImage(image);
        runtime.Log.Info(ok ? $"Screenshot saved to {full}" : $"Screenshot could not be written to {full}");
    }

    private static Vector2 ScreenToReference(Vector2 p) => UiLayout.Scale(GetScreenWidth(), GetScreenHeight()).ToReference(p);
}
