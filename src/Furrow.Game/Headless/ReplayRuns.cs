using System.Globalization;
using System.Text.RegularExpressions;
using Furrow.Engine.Testing;
using Furrow.Game.Boot;
using Furrow.Game.Flow;
using Furrow.Game.Replays;

namespace Furrow.Game.Headless;

/// <summary>Replays without a window: recording the autoplay's runs, and playing a replay again to check it.</summary>
public static class ReplayRuns
{
    /// <summary>Plays a level with its autoplay and keeps the run as a replay.</summary>
    public static (LevelRun Run, Replay? Replay) RecordAutoplay(int level, string? contentRoot = null, Func<double>? wallClock = null)
    {
        ReplayRecorder? recorder = null;
        var run = SmokeRun.Autoplay(level, contentRoot, wallClock, runtime => recorder = ReplayRecorder.Attach(runtime, null));
        return (run, recorder?.Last);
    }

    /// <summary>Plays a replay file again in a fresh game; a replay that cannot be played throws <see cref="ReplayException"/>.</summary>
    public static ReplayResult Check(string path, string? contentRoot = null) => Check(Replay.Load(path), path, contentRoot);

    public static ReplayResult Check(Replay replay, string name, string? contentRoot = null)
    {
        var runtime = GameBoot.Create(new GameOptions { ContentRoot = contentRoot });
        using var host = new HeadlessHost(runtime);
        return ReplayPlayback.Check(runtime, replay, name);
    }

    /// <summary>
    /// Records the autoplay's win of each level into <paramref name="folder"/> as "levelNN.replay" and writes its
    /// game time into the level file's header as the level's reference time. A level its autoplay does not win
    /// keeps its old replay, if any, and is reported.
    /// </summary>
    public static List<string> RecordReferences(IEnumerable<int> levels, string folder, string? contentRoot, TextWriter output, Func<double>? wallClock = null)
    {
        var notWon = new List<string>();
        var catalog = LevelCatalog.Read(contentRoot ?? GameBoot.FindContentRoot());
        foreach (var level in levels)
        {
            var (run, replay) = RecordAutoplay(level, contentRoot, wallClock);
            if (!run.Won || replay == null || replay.End != ReplayEnd.Won)
            {
                notWon.Add($"level {level}: {SmokeRun.Text(run.Outcome)} after {run.GameSeconds:0.0} s, no replay recorded");
                output.WriteLine(notWon[^1]);
                continue;
            }
            var entry = catalog.Level(level)!;
            WriteReferenceSeconds(entry.FullPath, replay.GameSeconds);
            // the header line changed the file, and the replay names the file as it is now
            var kept = new Replay
            {
                GameVersion = replay.GameVersion, Level = replay.Level, LevelHash = Replay.HashOfFile(entry.FullPath), Seed = replay.Seed,
                StartTime = replay.StartTime, StartPhysicsTime = replay.StartPhysicsTime, StartTimeScale = replay.StartTimeScale, Player = replay.Player, End = replay.End, GameSeconds = replay.GameSeconds,
                FinalHash = replay.FinalHash, Frames = replay.Frames,
            };
            var path = PathOf(folder, level);
            kept.Save(path);
            output.WriteLine($"level {level}: won in {replay.GameSeconds:0.0} s, {replay.Frames.Count} frames, {new FileInfo(path).Length} bytes -> {path}");
        }
        return notWon;
    }

    public static string PathOf(string folder, int level) => Path.Combine(folder, $"level{level:00}{Replay.Extension}");

    /// <summary>Sets "referenceSeconds: S" in the level file's header, keeping every other line as it is.</summary>
    public static void WriteReferenceSeconds(string levelFile, double seconds)
    {
        var lines = File.ReadAllLines(levelFile).ToList();
        var value = seconds.ToString("0.0", CultureInfo.InvariantCulture);
        var header = lines.FindIndex(l => l.Trim() == "component LevelInfo");
        if (header < 0) throw new InvalidOperationException($"{levelFile} has no LevelInfo header.");
        var end = header + 1;
        var indent = "";
        while (end < lines.Count && lines[end].Length > 0 && char.IsWhiteSpace(lines[end][0])
               && Indent(lines[end]).Length > Indent(lines[header]).Length)
        {
            if (indent.Length == 0) indent = Indent(lines[end]);
            if (Regex.IsMatch(lines[end], @"^\s*referenceSeconds\s*:"))
            {
                lines[end] = $"{Indent(lines[end])}referenceSeconds: {value}";
                File.WriteAllLines(levelFile, lines);
                return;
            }
            end++;
        }
        // field lines of the header end where its child objects (or the next component) begin
        var at = header + 1;
        while (at < end && !lines[at].TrimStart().StartsWith("object ", StringComparison.Ordinal) && !lines[at].TrimStart().StartsWith("component ", StringComparison.Ordinal)) at++;
        lines.Insert(at, $"{(indent.Length > 0 ? indent : Indent(lines[header]) + "    ")}referenceSeconds: {value}");
        File.WriteAllLines(levelFile, lines);
    }

    private static string Indent(string line) => line[..(line.Length - line.TrimStart().Length)];
}
