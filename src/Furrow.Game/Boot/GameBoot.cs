using Furrow.Engine;
using Furrow.Engine.Content;
using Furrow.Engine.Services;
using Furrow.Game.Flow;
using Furrow.Game.Audio;

namespace Furrow.Game.Boot;

/// <summary>How a game runtime is put together: where its files are and where its content comes from.</summary>
public sealed record GameOptions
{
    /// <summary>The save data, settings and logs; null keeps everything in memory (tests).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The content folder; null finds the one shipped with the game.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The default key map of the host's devices; null gives the engine's named buttons only.</summary>
    public InputBindings? KeyMap { get; init; }
}

/// <summary>Builds the runtime every host plays: windowed, headless, tests and the autoplay.</summary>
public static class GameBoot
{
    private static readonly Lock gate = new();
    private static readonly Dictionary<string, ContentLibrary> libraries = new();

    /// <summary>Registers the game with the content loader; safe to call more than once.</summary>
    public static void RegisterContentTypes()
    {
        ContentLoader.RegisterAssembly(typeof(GameBoot).Assembly);
        ContentLoader.RegisterAssets<AudioClip>(GeneratedSounds.Clip);
        ContentLoader.RegisterAssets<Ads.AdSequence>(Ads.AdSequence.Parse);
        _ = KnownSettings;
    }

    // the game's own settings, so the settings file's check of unknown names knows them; made once per process
    private static readonly bool KnownSettings = RegisterSettings();

    private static bool RegisterSettings()
    {
        Settings.AddKnown(
        [
            GameSettings.EngineVolume, GameSettings.EffectsVolume, GameSettings.Quality, GameSettings.WindowSize,
            GameSettings.TextScale, GameSettings.CameraDistance, GameSettings.FieldOfView, GameSettings.MouseSensitivity,
            GameSettings.InvertMouse, GameSettings.TouchControls, Furrow.Engine.Ads.SimulatedAds.SeedKey,
            "promo.server", "promo.switch_server",
        ], [InputBindings.ButtonPrefix, "ads."]);
        return true;
    }

    /// <summary>A runtime with the game's content, sounds and progress store. Load a scene to start it.</summary>
    public static Runtime Create(GameOptions options, Log? log = null)
    {
        RegisterContentTypes();
        var runtime = new Runtime(log);
        if (options.DataFolder != null) runtime.UseDataFolder(options.DataFolder);
        GeneratedSounds.Register(runtime.Audio.Clips);
        runtime.UseContent(Library(options.ContentRoot ?? FindContentRoot()));
        foreach (var problem in LevelCatalog.Of(runtime).Problems) runtime.Log.Error(problem.ToString());
        GameStatics.Reset(runtime.Store);
        runtime.Input.Bindings = options.KeyMap ?? InputBindings.WithDefaultButtons();
        runtime.Input.Bindings.Load(runtime.Settings, runtime.Log);
        // the player's settings hold in every scene from its first frame
        GameSettings.Apply(runtime);
        runtime.Scenes.SceneLoaded += _ => GameSettings.Apply(runtime);
        return runtime;
    }

    /// <summary>One parsed library per content folder and process, so a second runtime loads no file twice.</summary>
    internal static ContentLibrary Library(string root)
    {
        lock (gate)
        {
            var full = Path.GetFullPath(root);
            if (!libraries.TryGetValue(full, out var lib)) libraries[full] = lib = new ContentLibrary(full);
            return lib;
        }
    }

    /// <summary>The content shipped next to the program, or the repository's when run from a build folder.</summary>
    public static string FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "build.txt"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.txt"))) return candidate;
        }
        throw new DirectoryNotFoundException($"No content folder with a build.txt was found next to {AppContext.BaseDirectory} or above {Directory.GetCurrentDirectory()}.");
    }
}
