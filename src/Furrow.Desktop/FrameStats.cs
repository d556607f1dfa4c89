using System.Diagnostics;

namespace Furrow.Desktop;

/// <summary>
/// What --frame-stats measures: every frame's time, the bytes allocated and collections seen in steady play, and
/// the frame that shows a newly loaded scene. Its buffers are made once, so measuring adds no garbage of its own.
/// </summary>
internal sealed class FrameStats
{
    // an hour at 60 frames a second; beyond that the last slot is overwritten, the figures stay those of the hour
    private const int Capacity = 60 * 60 * 60;

    private readonly double[] times = new double[Capacity];
    private readonly long[] allocated = new long[Capacity];
    private readonly int[] collections = new int[Capacity];
    // where each frame went: the engine's tick, the 3D scene's submission, the rest of the drawing (particles, map,
    // interface), and presenting it (where software GL finishes the pixels); the scene's draw calls and triangles
    private readonly float[] tick = new float[Capacity], scene = new float[Capacity], overlay = new float[Capacity], present = new float[Capacity];
    private readonly int[] drawCalls = new int[Capacity];
    private readonly long[] triangles = new long[Capacity];
    private int count;
    private long frameStart = Stopwatch.GetTimestamp();
    private string? loaded;
    private int loadedFrame = -1;

    /// <summary>The scene whose load took effect during the current frame (call from the scene-loaded event).</summary>
    public void SceneLoaded(string name)
    {
        loaded = name;
        loadedFrame = count;
    }

    /// <summary>
    /// Call once at the end of every frame, after it was presented. Returns, once after each load, a line with the
    /// frame that drew the new scene first (from the last frame shown before it) and the one after, where its
    /// objects started: the wait a player sees between the old scene and the new.
    /// </summary>
    public string? EndFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var i = Math.Min(count, Capacity - 1);
        times[i] = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        allocated[i] = GC.GetTotalAllocatedBytes(precise: true);
        collections[i] = GC.CollectionCount(0);
        string? report = null;
        if (loadedFrame >= 0 && count == loadedFrame + 1 && i > 0)
            report = $"[load] {loaded} drawn in a frame of {times[i - 1]:0} ms after the last frame before it, then {times[i]:0} ms";
        if (count < Capacity) count++;
        frameStart = now;
        return report;
    }

    /// <summary>Where the current frame went, in milliseconds (call before <see cref="EndFrame"/>).</summary>
    public void Parts(double tickMs, double sceneMs, double overlayMs, double presentMs, int calls, long tris)
    {
        var i = Math.Min(count, Capacity - 1);
        (tick[i], scene[i], overlay[i], present[i], drawCalls[i], triangles[i]) = ((float)tickMs, (float)sceneMs, (float)overlayMs, (float)presentMs, calls, tris);
    }

    /// <summary>Frames counted so far.</summary>
    public int Count => count;

    /// <summary>
    /// One line of figures for the frames after the first quarter (at most 120 frames): the first seconds load the
    /// scene and compile shaders, which is the load figure's business, not the frame's.
    /// </summary>
    public string Summary(string? scene, long peakBytes)
    {
        var skip = Math.Min(count / 4, 120);
        var n = count - skip;
        if (n < 2) return $"frames {n} ({scene})";
        var steady = times.AsSpan(skip, n).ToArray();
        Array.Sort(steady);
        double At(double q) => steady[Math.Min(steady.Length - 1, (int)(steady.Length * q))];
        var last = skip + n - 1;
        var bytes = (allocated[last] - allocated[skip]) / (double)(n - 1);
        var gcs = collections[last] - collections[skip];
        var seconds = times.AsSpan(skip + 1, n - 1).ToArray().Sum() / 1000;
        float Median(float[] of) { var part = of.AsSpan(skip, n).ToArray(); Array.Sort(part); return part[part.Length / 2]; }
        var calls = drawCalls.AsSpan(skip, n).ToArray();
        Array.Sort(calls);
        var tris = triangles.AsSpan(skip, n).ToArray();
        Array.Sort(tris);
        var parts = $"   medians: tick {Median(tick):0.00} ms, scene {Median(this.scene):0.00} ms, map and interface {Median(overlay):0.00} ms, present {Median(present):0.00} ms, " +
                    $"{calls[n / 2]} draw calls, {tris[n / 2]:N0} triangles";
        return $"frames {n} ({scene})   median {At(0.5):0.00} ms   p95 {At(0.95):0.00} ms   p99 {At(0.99):0.00} ms   max {steady[^1]:0.00} ms   " +
               $"peak memory {peakBytes / (1024.0 * 1024.0):0} MB   {bytes:0} bytes a frame   {gcs} collections in {seconds:0} s" + parts + Slowest(skip, n);
    }

    // the three slowest steady frames, when they came and where they went: a hitch is one frame, not a median
    private string Slowest(int skip, int n)
    {
        var order = Enumerable.Range(skip, n).OrderByDescending(f => times[f]).Take(3);
        var text = new System.Text.StringBuilder("   slowest:");
        foreach (var f in order)
        {
            var at = times.AsSpan(0, f).ToArray().Sum() / 1000;
            text.Append($" {times[f]:0.0} ms at {at:0.0} s (tick {tick[f]:0.0}, scene {scene[f]:0.0}, map and interface {overlay[f]:0.0}, " +
                        $"present {present[f]:0.0}, {(allocated[f] - allocated[Math.Max(0, f - 1)]) / 1024.0:0} KB, frame {f}),");
        }
        return text.ToString().TrimEnd(',');
    }
}
