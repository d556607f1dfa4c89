using System.Diagnostics;
using Furrow.Engine;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;
using Furrow.Game.Autoplay;
using Furrow.Game.Flow;

using Furrow.Game.Boot;

namespace Furrow.Desktop.Headless;

/// <summary>What one level did in a headless run.</summary>
public sealed record LevelRun(int Level, string Outcome, double GameSeconds, double WallSeconds, IReadOnlyList<string> Errors)
{
    public bool Passed => Errors.Count == 0 && Outcome is "ran" or "LevelComplete";
}

/// <summary>
/// Loads levels without a window: each in a fresh runtime over in-memory data, the stored level set as level
/// selection sets it, then the gameplay scene run for a stretch of game time.
/// </summary>
public static class SmokeRun
{
    /// <summary>Game seconds a smoke run plays each level for.</summary>
    public const double Seconds = 10;

    /// <summary>Reads "3", "1,4,7" or "all" (every level of the catalogue).</summary>
    public static IReadOnlyList<int> ParseLevels(string text)
    {
        if (text.Trim().Equals("all", StringComparison.OrdinalIgnoreCase)) return Enumerable.Range(1, LevelCatalog.Count).ToArray();
        var levels = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
                || n < 1 || n > LevelCatalog.Count)
                throw new ArgumentException($"'{part}' is not a level: write numbers from 1 to {LevelCatalog.Count}, separated by commas, or 'all'.");
            levels.Add(n);
        }
        if (levels.Count == 0) throw new ArgumentException("No level given: write a number, a comma list or 'all'.");
        return levels;
    }

    public static LevelRun Run(int level, string? contentRoot = null)
    {
        var wall = Stopwatch.StartNew();
        var runtime = GameBoot.Create(new GameOptions { ContentRoot = contentRoot });
        using var host = new HeadlessHost(runtime);
        var errors = new List<string>();
        try
        {
            Preferences.Instance.Level = level;
            host.Load(SceneNames.GamePlay);
            host.RunFor(Seconds);
        }
        catch (Exception ex)
        {
            errors.Add($"{ex.GetType().Name}: {ex.Message}");
        }
        errors.AddRange(host.LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        errors.AddRange(runtime.Exceptions.Select(e => $"{e.GetType().Name}: {e.Message}"));
        return new LevelRun(level, errors.Count == 0 ? "ran" : "error", runtime.Time.Time, wall.Elapsed.TotalSeconds, errors.Distinct().ToArray());
    }

    /// <summary>Game seconds an autoplay run may take before it counts as stuck.</summary>
    public const double AutoplayLimit = 300;

    /// <summary>
    /// Plays a level with its autoplay until the level is won or lost, the script has nothing more to do, or
    /// the time limit passes. Only a won level passes.
    /// </summary>
    public static LevelRun Autoplay(int level, string? contentRoot = null)
    {
        var wall = Stopwatch.StartNew();
        var runtime = GameBoot.Create(new GameOptions { ContentRoot = contentRoot });
        Game.Autoplay.Autoplay.Attach(runtime);
        using var host = new HeadlessHost(runtime);
        var errors = new List<string>();
        var outcome = "timed out";
        try
        {
            Preferences.Instance.Level = level;
            host.Load(SceneNames.GamePlay);
            host.Frame();
            var player = Game.Autoplay.Autoplay.Pilot(runtime);
            while (runtime.Time.Time < AutoplayLimit)
            {
                host.Frame();
                var gm = GameManager.Instance;
                if (gm is { IsCompleted: true } && !gm.IsOver) { outcome = "LevelComplete"; break; }
                if (gm is { IsOver: true } && !gm.IsCompleted) { outcome = "GameOver"; break; }
                if (host.LogSink.ErrorCount > 0 || runtime.Exceptions.Count > 0) { outcome = "error"; break; }
                if (player is { Finished: true }) { outcome = "script done"; break; }
            }
        }
        catch (Exception ex)
        {
            errors.Add($"{ex.GetType().Name}: {ex.Message}");
            outcome = "error";
        }
        errors.AddRange(host.LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        errors.AddRange(runtime.Exceptions.Select(e => $"{e.GetType().Name}: {e.Message}"));
        if (outcome == "timed out" && Game.Autoplay.Autoplay.Pilot(runtime) is { } pilot) errors.Add($"still {pilot.Doing}");
        return new LevelRun(level, outcome, runtime.Time.Time, wall.Elapsed.TotalSeconds, errors.Distinct().ToArray());
    }

    /// <summary>The table the command line prints: one row per level, then a summary.</summary>
    public static void Print(IEnumerable<LevelRun> runs, TextWriter output)
    {
        output.WriteLine("level  title              outcome        game s   wall s");
        var all = runs.ToList();
        foreach (var r in all)
        {
            output.WriteLine($"{r.Level,5}  {LevelCatalog.Title(r.Level),-17}  {r.Outcome,-13}  {r.GameSeconds,6:0.0}  {r.WallSeconds,7:0.00}");
            foreach (var e in r.Errors.Take(5)) output.WriteLine($"         {e.Split('\n')[0]}");
        }
        output.WriteLine($"{all.Count(r => r.Passed)} of {all.Count} levels passed");
    }
}
