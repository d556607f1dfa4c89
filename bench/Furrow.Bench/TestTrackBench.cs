using System.Diagnostics;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Testing;
using Furrow.Game.Boot;
using Furrow.Game.Scenery;

/// <summary>
/// One physics step of the test track loaded from the content folder, with the tractor driven round a wide circle
/// (full throttle, a little left lock) past the loader and the hill, the boat afloat, the crates, the zone and every
/// particle effect playing.
/// </summary>
internal static class TestTrackBench
{
    public static void Run(int warmUp, int measured)
    {
        var runtime = GameBoot.Create(new GameOptions { ContentRoot = FindContent() });
        var host = new HeadlessHost(runtime);
        host.Load("test-track");
        host.Frame();
        var switcher = runtime.FindObjectOfType<TestTrackSwitcher>() ?? throw new InvalidOperationException("the test track has no switcher");
        var tractor = switcher.Driven ?? throw new InvalidOperationException("nothing is driven on the test track");
        host.Input.SetAxis(VehicleController.ThrottleAxis, 1);
        host.Input.SetAxis(VehicleController.SteerAxis, -0.35f);

        host.Frames(warmUp);
        var times = new double[measured];
        var ticksToMs = 1000.0 / Stopwatch.Frequency;
        var travelled = 0f;
        var last = tractor.Transform.Position;
        var slowest = float.MaxValue;
        for (var i = 0; i < measured; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Frame(); // one frame of 1/50 s: exactly one physics step
            times[i] = (Stopwatch.GetTimestamp() - start) * ticksToMs;
            var here = tractor.Transform.Position;
            travelled += Vector3.Distance(last, here);
            last = here;
            slowest = MathF.Min(slowest, tractor.Speed);
        }
        Array.Sort(times);
        Console.WriteLine();
        Console.WriteLine($"physics step, test track from content (terrain, ramp, 6 crates, 8 trees, zone, tractor driving, loader, boat, 4 particle effects), {measured} steps after {warmUp} warm-up");
        Console.WriteLine($"median {times[measured / 2]:0.000} ms   p99 {times[(int)(measured * 0.99)]:0.000} ms   mean {times.Average():0.000} ms   max {times[^1]:0.000} ms");
        Console.WriteLine($"the tractor drove {travelled:0} m (slowest {slowest:0.0} m/s), upright: {!tractor.IsFlipped}; live particles at the end: {runtime.Particles.LiveCount}; errors: {host.Errors.Count}");
    }

    public static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "build.txt")) && File.Exists(Path.Combine(dir.FullName, "Furrow.slnx")))
                return Path.Combine(dir.FullName, "content");
        return GameBoot.FindContentRoot();
    }
}
