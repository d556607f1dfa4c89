using System.Diagnostics;
using Furrow.Engine.Testing;
using Furrow.Game.Autoplay;
using Furrow.Game.Boot;
using Furrow.Game.Flow;

/// <summary>
/// The gameplay scene headless: how long a load of it takes (world, machines, 28 level roots, the HUD), and how
/// many times faster than real time a level plays when its autoplay drives it.
/// </summary>
internal static class GameplayBench
{
    public static void Run()
    {
        var content = TestTrackBench.FindContent();
        var loads = new List<double>();
        foreach (var level in new[] { 1, 1, 1, 3, 5, 8, 12, 15, 1, 3, 5, 8, 12, 15 })
        {
            var runtime = GameBoot.Create(new GameOptions { ContentRoot = content });
            using var host = new HeadlessHost(runtime);
            Preferences.Instance.Level = level;
            var start = Stopwatch.GetTimestamp();
            host.Load(SceneNames.GamePlay);
            host.Frame(); // the load takes effect in this frame, with every Awake and Start
            loads.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var warm = loads.Skip(3).Order().ToArray(); // the first loads pay for the JIT and the file reads
        Console.WriteLine();
        Console.WriteLine($"gameplay scene load, headless, {warm.Length} loads after 3 to warm up");
        Console.WriteLine($"median {warm[warm.Length / 2]:0.0} ms   max {warm[^1]:0.0} ms   (first, cold: {loads[0]:0} ms)");

        foreach (var level in new[] { 12, 3, 5 })
        {
            var runtime = GameBoot.Create(new GameOptions { ContentRoot = content });
            Autoplay.Attach(runtime);
            using var host = new HeadlessHost(runtime);
            Preferences.Instance.Level = level;
            host.Load(SceneNames.GamePlay);
            host.RunFor(2);
            var start = Stopwatch.GetTimestamp();
            var from = runtime.Time.Time;
            while (runtime.Time.Time - from < 60 && GameManager.Instance is not { IsCompleted: true }) host.Frame();
            var wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var played = runtime.Time.Time - from;
            Console.WriteLine($"level {level} played by its autoplay, headless: {played:0.0} s of game time in {wall:0.00} s, {played / wall:0} x real time");
        }
    }
}
