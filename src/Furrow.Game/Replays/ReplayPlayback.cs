using System.Collections;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Replays;

/// <summary>What a replay came to when it was played again, against what was recorded.</summary>
public sealed record ReplayResult(int Level, ReplayEnd End, double GameSeconds, ulong FinalHash, ReplayEnd RecordedEnd, ulong RecordedHash)
{
    public bool Matches => End == RecordedEnd && FinalHash == RecordedHash;

    /// <summary>One line: the outcome and the game time, and whether the final state is the recorded one.</summary>
    public string Summary =>
        $"level {Level}: {Text(End)} after {GameSeconds:0.0} s of game time; " +
        (Matches
            ? $"final state matches the recording ({FinalHash:x16})"
            : End != RecordedEnd
                ? $"the recording was {Text(RecordedEnd)}: the level plays differently now"
                : $"final state {FinalHash:x16} differs from the recorded {RecordedHash:x16}: the level plays differently now");

    public static string Text(ReplayEnd end) => end switch
    {
        ReplayEnd.Won => "won", ReplayEnd.Lost => "lost", ReplayEnd.Left => "left unfinished", _ => "still open when its frames ran out",
    };
}

/// <summary>
/// Plays a replay: loads its level with its seed, then feeds the input layer exactly what was recorded, frame by
/// frame, and repeats the clicks made by code at the same frame (clicks by the pointer repeat their pointer
/// presses' effect the same way). Only this source is heard meanwhile, and the pointer reaches none of the game's
/// canvases. In the window the host runs its frames at the viewer's speed; headless, <see cref="Check"/> runs them all.
/// </summary>
public sealed class ReplayPlayback : Watching, IInputSource
{
    private readonly Replay replay;
    private readonly Action leave;
    private int index; // frames fed so far
    private bool started;
    private double accumulated;
    private ReplayFrame? now;

    private ReplayPlayback(Runtime runtime, Replay replay, string title, Action leave) : base(runtime, title)
    {
        this.replay = replay;
        this.leave = leave;
    }

    /// <summary>Set after the last frame: how the replay came out.</summary>
    public ReplayResult? Result { get; private set; }

    private double position;
    public override double Position => position;
    public override double Length => replay.WallSeconds;
    public override bool AtEnd => Result != null;

    protected override string EndText => Result is { } r
        ? $"{ReplayResult.Text(r.End)} in {BestTimes.Format(r.GameSeconds)}{(r.Matches ? "" : ", NOT as recorded")}"
        : "";

    /// <summary>
    /// Refuses, with one line, a replay that does not belong to the level files here: a level that does not
    /// exist, or a level file whose contents changed since the replay was recorded.
    /// </summary>
    public static void CheckBelongs(Runtime runtime, Replay replay, string name)
    {
        var catalog = LevelCatalog.Of(runtime);
        var entry = catalog.Level(replay.Level)
                    ?? throw new ReplayException($"{name}: is a replay of level {replay.Level}, and there are only {catalog.Count} levels here");
        string now;
        try { now = Replay.HashOfFile(entry.FullPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"{name}: level {replay.Level}'s file {entry.FilePath} cannot be read ({ex.Message})");
        }
        if (now != replay.LevelHash)
            throw new ReplayException($"{name}: was recorded on another version of level {replay.Level} ({entry.FilePath} was {replay.LevelHash}, is {now} now); it cannot be played on this one");
    }

    /// <summary>Checks the replay belongs here, then loads its level to play it; <paramref name="leave"/> runs when the viewer leaves.</summary>
    public static ReplayPlayback Start(Runtime runtime, Replay replay, string name, string title, Action leave)
    {
        CheckBelongs(runtime, replay, name);
        if (replay.GameVersion != runtime.Platform.Version)
            runtime.Log.Info($"{name} was recorded by Furrow {replay.GameVersion}; this is {runtime.Platform.Version}");
        var playback = new ReplayPlayback(runtime, replay, title, leave);
        playback.Begin();
        return playback;
    }

    private void Begin()
    {
        Stop();
        Preferences.Instance.Level = replay.Level;
        runtime.RandomSeed = replay.Seed;
        Take(this);
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        runtime.BeforeUpdate += RepeatPointerClicks;
        runtime.Scenes.LoadScene(SceneNames.GamePlay);
    }

    private void OnSceneLoaded(string scene)
    {
        if (started)
        {
            // the replay's own last frame, or the viewer, left the scene: the replay is over
            runtime.Scenes.SceneLoaded -= OnSceneLoaded;
            return;
        }
        started = true;
        runtime.Time.SetTime(replay.StartTime, replay.StartPhysicsTime);
        if (float.IsFinite(replay.StartTimeScale) && replay.StartTimeScale >= 0) runtime.Time.TimeScale = replay.StartTimeScale;
        startTime = replay.StartTime;
        index = 0;
        position = 0;
        Result = null;
        runtime.CreateObject("ReplayDriver").AddComponent<Driver>().Playback = this;
    }

    private void Stop()
    {
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        runtime.BeforeUpdate -= RepeatPointerClicks;
        started = false;
    }

    void IInputSource.Poll(InputFrame frame)
    {
        if (!started || Result != null || index >= replay.Frames.Count)
        {
            now = null;
            return;
        }
        now = replay.Frames[index++];
        foreach (var (name, v) in now.Axes) frame.AddAxis(name, v);
        foreach (var k in now.Keys) frame.HoldKey(k);
        frame.Pointer = now.Pointer;
        position += now.Seconds;
        if (index == replay.Frames.Count) runtime.AtEndOfFrame(Finish);
    }

    // after input sampling, where the pointer's dispatch clicked them
    private void RepeatPointerClicks() => RepeatClicks(byPointer: true);

    private void RepeatClicks(bool byPointer)
    {
        if (now == null) return;
        foreach (var click in now.Clicks)
        {
            if (click.ByPointer != byPointer) continue;
            if (runtime.Ui.Find(click.Path)?.GetComponent<Button>() is { } button) runtime.Ui.Repeat(button);
            else runtime.Log.Warning($"The replay clicks '{click.Path}', which this scene does not have; the replay will not come out as recorded.");
        }
    }

    private void Finish()
    {
        var end = ReplayRecorder.Outcome(runtime) ?? (runtime.Scenes.PendingLoad != null ? ReplayEnd.Left : ReplayEnd.Open);
        Result = new ReplayResult(replay.Level, end, runtime.Time.Time - startTime, FinalState.Hash(runtime),
            replay.End, replay.FinalHash);
        runtime.Log.Info($"Replay of {Result.Summary}");
        // the run was cut where it left the level: the viewer stays on that frame, not on the menu it went to
        runtime.Scenes.CancelLoad();
    }

    private double startTime;

    /// <summary>The frames of the next real frame: the recorded lengths, as many as the viewer's speed takes.</summary>
    protected override IReadOnlyList<double> Frames(double realSeconds)
    {
        if (!started && runtime.Scenes.PendingLoad != null) return [1.0 / 60]; // the load of the level itself
        if (Paused || AtEnd || index >= replay.Frames.Count) return [];
        accumulated += realSeconds * Speed;
        var frames = new List<double>();
        var i = index;
        while (i < replay.Frames.Count && accumulated >= replay.Frames[i].Seconds - 1e-9 && frames.Count < 64)
        {
            accumulated -= replay.Frames[i].Seconds;
            frames.Add(replay.Frames[i++].Seconds);
        }
        return frames;
    }

    public override void Restart()
    {
        accumulated = 0;
        Paused = false;
        Begin();
    }

    public override void Leave()
    {
        Stop();
        Release();
        leave();
    }

    /// <summary>Runs a whole replay headless in this runtime and says how it came out.</summary>
    public static ReplayResult Check(Runtime runtime, Replay replay, string name)
    {
        var playback = Start(runtime, replay, name, "", () => { });
        runtime.Tick(1.0 / 50); // the load
        while (playback.Result == null && playback.index < replay.Frames.Count)
            runtime.Tick(replay.Frames[playback.index].Seconds);
        playback.Stop();
        playback.Release();
        return playback.Result ?? throw new ReplayException($"{name}: has no frames");
    }

    /// <summary>Repeats the clicks code made, at the point of the frame where the scripts' routines run.</summary>
    private sealed class Driver : Behaviour
    {
        public ReplayPlayback? Playback;

        protected override void Start() => StartCoroutine(Repeat());

        private IEnumerator Repeat()
        {
            while (Playback != null)
            {
                Playback.RepeatClicks(byPointer: false);
                yield return null;
            }
        }
    }
}
