using System.Diagnostics;
using Furrow.Game.Headless;
using Furrow.Game.Replays;

/// <summary>
/// The kept replays (tests/replays): how large a replay is per minute of play, and how many times faster than real
/// time it re-simulates headless (the level's load included; every replay played once first to warm up).
/// </summary>
internal static class ReplayBench
{
    public static void Run()
    {
        var content = TestTrackBench.FindContent();
        var folder = Path.Combine(Path.GetDirectoryName(content)!, "tests", "replays");
        var files = Directory.EnumerateFiles(folder, "*" + Replay.Extension).Order().ToList();
        Console.WriteLine();
        Console.WriteLine($"replays of {folder}: size per minute of play and headless re-simulation speed");
        Console.WriteLine("file              frames  game s   bytes  bytes/min   sim s   × real time  as recorded");
        var (allBytes, allGame, allSim) = (0L, 0.0, 0.0);
        foreach (var file in files)
        {
            var replay = Replay.Load(file);
            ReplayRuns.Check(replay, file, content); // warm-up
            var start = Stopwatch.GetTimestamp();
            var result = ReplayRuns.Check(replay, file, content);
            var sim = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var bytes = new FileInfo(file).Length;
            (allBytes, allGame, allSim) = (allBytes + bytes, allGame + result.GameSeconds, allSim + sim);
            Console.WriteLine($"{Path.GetFileName(file),-16}  {replay.Frames.Count,6}  {result.GameSeconds,6:0.0}  {bytes,6}  {bytes / (replay.WallSeconds / 60),9:0}  {sim,6:0.00}  {result.GameSeconds / sim,11:0}  {result.Matches}");
        }
        Console.WriteLine($"all {files.Count}: {allBytes} bytes for {allGame / 60:0.0} min of play = {allBytes / (allGame / 60):0} bytes/min; {allGame:0} s of game time in {allSim:0.00} s = {allGame / allSim:0} × real time");
    }
}
