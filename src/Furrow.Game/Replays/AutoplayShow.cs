using Furrow.Engine;
using Furrow.Game.Autoplay;
using Furrow.Game.Flow;

namespace Furrow.Game.Replays;

/// <summary>
/// "Show me": the level's autoplay plays it from the start while the player watches, with the replay's controls;
/// leaving (or the end) starts the player's own attempt afresh.
/// </summary>
public sealed class AutoplayShow : Watching, IInputSource
{
    private const double Step = 1.0 / 50;
    private readonly int level;
    private AutoPilot? pilot;
    private double accumulated;
    private double start;
    private bool loading;

    private AutoplayShow(Runtime runtime, int level, string title) : base(runtime, title) => this.level = level;

    /// <summary>Whether the level has an autoplay that solves it: one whose time is the level's reference time.</summary>
    public static bool CanShow(Runtime runtime, int level) =>
        LevelScripts.For(level) != null && runtime.HasContent && LevelCatalog.Of(runtime).Level(level) is { ReferenceSeconds: > 0 };

    public static AutoplayShow? Start(Runtime runtime, int level)
    {
        if (!CanShow(runtime, level)) return null;
        var show = new AutoplayShow(runtime, level, $"Level {level}");
        show.Begin();
        return show;
    }

    private void Begin()
    {
        Preferences.Instance.Level = level;
        Take(this);
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        loading = true;
        accumulated = 0;
        runtime.Scenes.LoadScene(SceneNames.GamePlay);
    }

    private void OnSceneLoaded(string scene)
    {
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        loading = false;
        start = runtime.Time.Time;
        pilot = runtime.CreateObject(Autoplay.Autoplay.PilotName).AddComponent<AutoPilot>();
        pilot.Script = LevelScripts.For(level);
    }

    void IInputSource.Poll(InputFrame frame)
    {
        if (pilot is { IsDestroyed: false }) ((IInputSource)pilot.Feed).Poll(frame);
        // the scripts also hold on-screen buttons by path
        ((IInputSource)runtime.Ui).Poll(frame);
    }

    public override double Position => loading ? 0 : runtime.Time.Time - start;
    public override double Length => 0;
    public override bool AtEnd => !loading && (ReplayRecorder.Outcome(runtime) != null || pilot is null or { IsDestroyed: true } or { Finished: true });

    protected override string Kind => "SHOW ME";

    protected override string LeaveText => "My turn";

    protected override string EndText => ReplayRecorder.Outcome(runtime) == ReplayEnd.Won
        ? $"solved in {BestTimes.Format(Position)}, now you"
        : "the autoplay stopped, now you";

    protected override IReadOnlyList<double> Frames(double realSeconds)
    {
        if (loading) return [1.0 / 60];
        if (Paused || AtEnd) return [];
        accumulated += realSeconds * Speed;
        var frames = new List<double>();
        while (accumulated >= Step - 1e-9 && frames.Count < 64)
        {
            accumulated -= Step;
            frames.Add(Step);
        }
        return frames;
    }

    public override void Restart()
    {
        Paused = false;
        Begin();
    }

    /// <summary>Back to the player's own attempt, from the start.</summary>
    public override void Leave()
    {
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Release();
        Preferences.Instance.Level = level;
        runtime.Scenes.LoadScene(SceneNames.GamePlay);
    }
}
