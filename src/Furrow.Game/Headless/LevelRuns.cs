using Furrow.Engine;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;
using Furrow.Game.Boot;
using Furrow.Game.Flow;

namespace Furrow.Game.Headless;

/// <summary>How a headless run of a level ended.</summary>
public enum Outcome
{
    /// <summary>A smoke run that played its stretch without an error.</summary>
    Ran,
    LevelComplete,
    GameOver,
    /// <summary>An error was logged or thrown.</summary>
    Error,
    /// <summary>The autoplay script reached its end and the level was neither won nor lost.</summary>
    ScriptDone,
    TimedOut,
}

/// <summary>What one level did in a headless run.</summary>
public sealed record LevelRun(int Level, Outcome Outcome, double GameSeconds, double WallSeconds, IReadOnlyList<string> Errors)
{
    public bool Passed => Errors.Count == 0 && Outcome is Outcome.Ran or Outcome.LevelComplete;

    /// <summary>Only a won level counts for the autoplay.</summary>
    public bool Won => Errors.Count == 0 && Outcome == Outcome.LevelComplete;
}

/// <summary>
/// Loads levels without a window: each in a fresh runtime over in-memory data, the stored level set as level
/// selection sets it, then the gameplay scene run for a stretch of game time. The game keeps no wall clock, so a
/// host that wants wall seconds in the table passes one.
/// </summary>
public static class SmokeRun
{
    /// <summary>Game seconds a smoke run plays each level for.</summary>
    public const double Seconds = 10;

    /// <summary>Game seconds an autoplay run may take before it counts as stuck.</summary>
    public const double AutoplayLimit = 300;

    /// <summary>Reads "3", "1,4,7" or "all" (every level of the shipped catalogue).</summary>
    public static IReadOnlyList<int> ParseLevels(string text) => ParseLevels(text, LevelCatalog.Shipped.Count);

    public static IReadOnlyList<int> ParseLevels(string text, int count)
    {
        if (text.Trim().Equals("all", StringComparison.OrdinalIgnoreCase)) return Enumerable.Range(1, count).ToArray();
        var levels = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
                || n < 1 || n > count)
                throw new ArgumentException($"'{part}' is not a level: write numbers from 1 to {count}, separated by commas, or 'all'.");
            levels.Add(n);
        }
        if (levels.Count == 0) throw new ArgumentException("No level given: write a number, a comma list or 'all'.");
        return levels;
    }

    public static LevelRun Run(int level, string? contentRoot = null, Func<double>? wallClock = null) =>
        Play(level, contentRoot, wallClock, autoplay: false);

    /// <summary>
    /// Plays a level with its autoplay until the level is won or lost, the script has nothing more to do, or
    /// the time limit passes. Only a won level passes.
    /// </summary>
    public static LevelRun Autoplay(int level, string? contentRoot = null, Func<double>? wallClock = null, Action<Runtime>? prepare = null) =>
        Play(level, contentRoot, wallClock, autoplay: true, prepare);

    private static LevelRun Play(int level, string? contentRoot, Func<double>? wallClock, bool autoplay, Action<Runtime>? prepare = null)
    {
        var wallStart = wallClock?.Invoke() ?? 0;
        var runtime = GameBoot.Create(new GameOptions { ContentRoot = contentRoot });
        if (autoplay) Game.Autoplay.Autoplay.Attach(runtime);
        prepare?.Invoke(runtime);
        using var host = new HeadlessHost(runtime);
        var errors = new List<string>();
        var outcome = autoplay ? Outcome.TimedOut : Outcome.Ran;
        try
        {
            Preferences.Instance.Level = level;
            host.Load(SceneNames.GamePlay);
            if (autoplay)
            {
                host.Frame();
                outcome = PlayOut(runtime, host);
            }
            else host.RunFor(Seconds);
        }
        catch (Exception ex)
        {
            errors.Add($"{ex.GetType().Name}: {ex.Message}");
            outcome = Outcome.Error;
        }
        errors.AddRange(host.LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        errors.AddRange(runtime.Exceptions.Select(e => $"{e.GetType().Name}: {e.Message}"));
        if (!autoplay && errors.Count > 0) outcome = Outcome.Error;
        if (outcome == Outcome.TimedOut && Game.Autoplay.Autoplay.Pilot(runtime) is { } pilot) errors.Add($"still {pilot.Doing}");
        var wall = (wallClock?.Invoke() ?? 0) - wallStart;
        return new LevelRun(level, outcome, runtime.Time.Time, wall, errors.Distinct().ToArray());
    }

    /// <summary>
    /// Frames of the loaded gameplay scene until the level ends, an error shows, the script is done or the game
    /// clock reaches <paramref name="limit"/>; <paramref name="everyFrame"/> runs after each frame.
    /// </summary>
    public static Outcome PlayOut(Runtime runtime, HeadlessHost host, double limit = AutoplayLimit, Action? everyFrame = null)
    {
        var player = Game.Autoplay.Autoplay.Pilot(runtime);
        while (runtime.Time.Time < limit)
        {
            host.Frame();
            everyFrame?.Invoke();
            if (Ended(runtime, host, player) is { } outcome) return outcome;
        }
        return Outcome.TimedOut;
    }

    /// <summary>How the level stands now: won, lost, failed, script done, or null while it plays on.</summary>
    public static Outcome? Ended(Runtime runtime, HeadlessHost host, Autoplay.AutoPilot? player)
    {
        var gm = GameManager.Instance;
        if (gm is { IsCompleted: true } && !gm.IsOver) return Outcome.LevelComplete;
        if (gm is { IsOver: true } && !gm.IsCompleted) return Outcome.GameOver;
        if (host.LogSink.ErrorCount > 0 || runtime.Exceptions.Count > 0) return Outcome.Error;
        if (player is { Finished: true }) return Outcome.ScriptDone;
        return null;
    }

    /// <summary>How the table writes an outcome.</summary>
    public static string Text(Outcome outcome) => outcome switch
    {
        Outcome.Ran => "ran",
        Outcome.Error => "error",
        Outcome.ScriptDone => "script done",
        Outcome.TimedOut => "timed out",
        _ => outcome.ToString(),
    };

    /// <summary>The table the command line prints: one row per level, then a summary.</summary>
    public static void Print(IEnumerable<LevelRun> runs, TextWriter output)
    {
        var catalog = LevelCatalog.Shipped;
        output.WriteLine("level  title              outcome        game s   wall s");
        var all = runs.ToList();
        foreach (var r in all)
        {
            output.WriteLine($"{r.Level,5}  {catalog.Title(r.Level),-17}  {Text(r.Outcome),-13}  {r.GameSeconds,6:0.0}  {r.WallSeconds,7:0.00}");
            foreach (var e in r.Errors.Take(5)) output.WriteLine($"         {e.Split('\n')[0]}");
        }
        output.WriteLine($"{all.Count(r => r.Passed)} of {all.Count} levels passed");
    }
}
