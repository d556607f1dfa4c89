using Furrow.Engine;
using Furrow.Engine.Testing;
using Furrow.Game.Boot;

namespace Furrow.Game.Tests.Support;

/// <summary>A headless game over the repository's content, with its data in a temporary folder that survives "restarts".</summary>
public sealed class GameHost : IDisposable
{
    private readonly bool ownsFolder;
    private readonly string content;

    // contentRoot: another content folder than the repository's (a changed copy)
    public GameHost(string? dataFolder = null, bool ownsFolder = false, string? contentRoot = null)
    {
        this.ownsFolder = ownsFolder || dataFolder == null;
        content = contentRoot ?? ContentRoot;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("furrow-game-").FullName;
        Runtime = GameBoot.Create(new GameOptions { DataFolder = DataFolder, ContentRoot = content });
        Runtime.RethrowExceptions = true;
        Host = new HeadlessHost(Runtime);
    }

    public static string ContentRoot { get; } = FindContent();

    public string DataFolder { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    /// <summary>A new process over the same data folder: a fresh runtime and fresh process state.</summary>
    public GameHost Restart()
    {
        Host.Dispose();
        return new GameHost(DataFolder, ownsFolder, content);
    }

    /// <summary>Loads a scene and runs until its Start calls have run.</summary>
    public void Open(string scene)
    {
        Host.Load(scene);
        Host.Frame();
    }

    public string? Scene => Runtime.Scenes.ActiveScene;

    public void Click(string path) => Runtime.Ui.Click(path);

    public void Dispose()
    {
        Host.Dispose();
        if (ownsFolder && Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "build.txt")) && File.Exists(Path.Combine(dir.FullName, "Furrow.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository's content folder was not found above the test binaries.");
    }
}
