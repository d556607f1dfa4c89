using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Replays;

/// <summary>
/// Records every played level: each frame's length, what all input sources fed the input layer, and the buttons
/// clicked, from the gameplay scene's load until the level is won, lost or left. With a folder it keeps the last
/// run of each level and the best win there ("levelNN-last.replay", "levelNN-best.replay"); without one it only
/// hands the runs to <see cref="Finished"/>. Nothing is recorded while something is being watched.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly Runtime runtime;
    private readonly string? folder;
    private Replay? current;
    private ReplayFrame? frame;
    private double startTime;
    private readonly Dictionary<string, float> axesNow = new(StringComparer.Ordinal);
    private readonly HashSet<Key> keysNow = new();
    private readonly Action checkEnd;

    private ReplayRecorder(Runtime runtime, string? folder)
    {
        this.runtime = runtime;
        this.folder = folder;
        checkEnd = CheckEnd;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        runtime.Input.Sampled += OnSampled;
        runtime.Ui.Firing += OnFiring;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, ReplayRecorder> attached = new();

    /// <summary>Records from now on; <paramref name="folder"/> is where runs are kept, or null to keep none.</summary>
    public static ReplayRecorder Attach(Runtime runtime, string? folder)
    {
        var recorder = new ReplayRecorder(runtime, folder);
        attached.AddOrUpdate(runtime, recorder);
        return recorder;
    }

    /// <summary>The recorder of a runtime, if one was attached.</summary>
    public static ReplayRecorder? Of(Runtime runtime) => attached.TryGetValue(runtime, out var r) ? r : null;

    /// <summary>Where runs are kept, or null.</summary>
    public string? Folder => folder;

    /// <summary>The runs' folder in a data folder.</summary>
    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, "replays");

    public static string LastPath(string folder, int level) => Path.Combine(folder, $"level{level:00}-last{Replay.Extension}");
    public static string BestPath(string folder, int level) => Path.Combine(folder, $"level{level:00}-best{Replay.Extension}");

    /// <summary>Raised with each finished run, and whether it was a new best win.</summary>
    public event Action<Replay, bool>? Finished;

    /// <summary>The run that finished last.</summary>
    public Replay? Last { get; private set; }

    private void OnSceneLoaded(string scene)
    {
        current = null;
        frame = null;
        if (scene != SceneNames.GamePlay || runtime.Playback != null || !runtime.HasContent) return;
        var level = GameLevel.Number(runtime.Log);
        var entry = LevelCatalog.Of(runtime).Level(level);
        current = new Replay
        {
            GameVersion = runtime.Platform.Version,
            Level = level,
            LevelHash = entry == null ? "" : HashOrEmpty(entry.FullPath),
            Seed = runtime.RandomSeed,
            StartTime = runtime.Time.Time,
            StartPhysicsTime = runtime.Time.FixedTime,
            StartTimeScale = runtime.Time.TimeScale,
            Player = Autoplay.Autoplay.Pilot(runtime) != null ? ReplayPlayer.Autoplay : ReplayPlayer.Player,
        };
        startTime = runtime.Time.Time;
    }

    private static string HashOrEmpty(string path)
    {
        try { return Replay.HashOfFile(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }

    private void OnSampled(InputFrame input)
    {
        if (current == null) return;
        if (current.Frames.Count >= Replay.MaxFrames)
        {
            runtime.Log.Warning($"Level {current.Level} has run for {Replay.MaxFrames} frames: its recording stops here and is not kept.");
            current = null;
            frame = null;
            return;
        }
        axesNow.Clear();
        keysNow.Clear();
        // a tap shorter than a frame plays back as a key held for that frame, and an on-screen control that holds a
        // named button ("Brake") as that button's key, so what the player did is all in the keys
        input.CopyInto(axesNow, keysNow);
        if (input.HeldButtons.Count > 0)
            foreach (var name in input.HeldButtons)
                if (ButtonKey(name) is var key && key != Key.None) keysNow.Add(key);
        // most frames feed what the one before fed: they share its axes and keys, so a frame costs a few bytes
        var last = current.Frames.Count > 0 ? current.Frames[^1] : null;
        frame = new ReplayFrame(
            last != null && Same(last.Axes, axesNow) ? last.Axes : new Dictionary<string, float>(axesNow, StringComparer.Ordinal),
            last != null && last.Keys.SetEquals(keysNow) ? last.Keys : new HashSet<Key>(keysNow));
        frame.Seconds = runtime.Time.UnscaledFrameTime;
        frame.Pointer = input.Pointer;
        current.Frames.Add(frame);
        runtime.AtEndOfFrame(checkEnd);
    }

    private Key ButtonKey(string name)
    {
        if (runtime.Input.Bindings.Find(name) is not { } b) return Key.None;
        foreach (var k in b.Keys)
            if (k != Key.None) return k;
        return b.Pad;
    }

    private static bool Same(Dictionary<string, float> a, Dictionary<string, float> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (name, v) in a)
            if (!b.TryGetValue(name, out var w) || !v.Equals(w)) return false;
        return true;
    }

    private void OnFiring(Button button, bool byPointer)
    {
        if (current == null || frame == null || button.IsDestroyed) return;
        frame.Clicks.Add(new ReplayClick(byPointer, button.GameObject.Path));
    }

    private void CheckEnd()
    {
        if (current == null) return;
        var end = Outcome(runtime);
        if (end == null && runtime.Scenes.PendingLoad == null) return;
        var run = current;
        current = null;
        frame = null;
        run.End = end ?? ReplayEnd.Left;
        run.GameSeconds = runtime.Time.Time - startTime;
        run.FinalHash = FinalState.Hash(runtime);
        Last = run;
        // the player's time is the level-complete panel's "time taken" (reading the briefing does not count)
        var taken = runtime.FindObjectOfType<LevelClock>() is { Seconds: > 0 } clock ? clock.Seconds : run.GameSeconds;
        var best = run.End == ReplayEnd.Won && run.Player == ReplayPlayer.Player && new BestTimes(runtime.Store).Offer(run.Level, taken);
        if (best) runtime.Log.Info($"Level {run.Level}: a new best time of {BestTimes.Format(taken)}");
        Keep(run, best);
        Finished?.Invoke(run, best);
    }

    /// <summary>Won or lost as the gameplay controller has it, or null while the level is open.</summary>
    internal static ReplayEnd? Outcome(Runtime runtime)
    {
        var gm = GameManager.Instance;
        if (gm is { IsCompleted: true } && !gm.IsOver) return ReplayEnd.Won;
        if (gm is { IsOver: true } && !gm.IsCompleted) return ReplayEnd.Lost;
        return null;
    }

    private void Keep(Replay run, bool best)
    {
        if (folder == null || runtime.DataFolderClaim != Engine.Services.FolderClaim.Owned || run.Frames.Count == 0) return;
        try
        {
            run.Save(LastPath(folder, run.Level));
            if (best) run.Save(BestPath(folder, run.Level));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"The replay of level {run.Level} could not be kept in {folder}: {ex.Message}");
        }
    }
}
