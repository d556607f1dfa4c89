namespace Furrow.Engine;

/// <summary>Supplies scenes by name: the content loader, or scenes registered in code.</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Creates the scene's objects in the runtime (inside a build scope, so nothing is awoken yet).</summary>
    void BuildScene(string name, Runtime runtime);
}

/// <summary>
/// Loads scenes by name or build index. A load takes effect at the end of the current frame: the old
/// scene's objects are destroyed (except those kept across loads) and the new scene's objects are
/// created and awoken; their Start runs at the beginning of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Runtime>> codeScenes = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> sources = new();
    private string? pending;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>The scene names in build order; index 0 is the scene the game opens with.</summary>
    public IReadOnlyList<string> BuildOrder { get; set; } = [];

    /// <summary>The name of the scene loaded last (null before the first load).</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>The active scene's position in <see cref="BuildOrder"/>, or −1.</summary>
    public int ActiveBuildIndex => ActiveScene == null ? -1 : IndexOf(ActiveScene);

    public string? PendingLoad => pending;

    /// <summary>Raised when a pending scene is about to be built, before the old scene's objects go.</summary>
    public event Action<string>? Loading;

    /// <summary>Raised after a scene's objects were created and awoken.</summary>
    public event Action<string>? SceneLoaded;

    public void AddSource(ISceneSource source) => sources.Add(source);

    /// <summary>Registers a scene built by code (tests, tools).</summary>
    public void Register(string name, Action<Runtime> build) => codeScenes[name] = build;

    public bool HasScene(string name) => codeScenes.ContainsKey(name) || sources.Any(s => s.HasScene(name));

    /// <summary>Asks for a scene by name; it loads at the end of this frame. A later request in the same frame wins.</summary>
    public void LoadScene(string name)
    {
        if (!HasScene(name))
            throw new ArgumentException($"There is no scene named '{name}'. Known scenes: {string.Join(", ", BuildOrder)}.", nameof(name));
        pending = name;
    }

    /// <summary>Withdraws this frame's request for a scene (a replay that ends as its run left the level stays on its last frame).</summary>
    public void CancelLoad() => pending = null;

    /// <summary>Asks for the scene at a position of the build order.</summary>
    public void LoadScene(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)BuildOrder.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"The build order has {BuildOrder.Count} scenes; there is no index {buildIndex}.");
        LoadScene(BuildOrder[buildIndex]);
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < BuildOrder.Count; i++)
            if (BuildOrder[i] == name) return i;
        return -1;
    }

    /// <summary>Loads a pending scene now; the runtime calls this at the end of a frame.</summary>
    internal void ProcessPending()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        Loading?.Invoke(name);
        runtime.UnloadSceneObjects();
        ActiveScene = name;
        runtime.ResetRandom();
        runtime.Time.ResetAccumulator();
        using (runtime.BeginBuild())
        {
            if (codeScenes.TryGetValue(name, out var build)) build(runtime);
            else sources.First(s => s.HasScene(name)).BuildScene(name, runtime);
        }
        SceneLoaded?.Invoke(name);
    }
}
