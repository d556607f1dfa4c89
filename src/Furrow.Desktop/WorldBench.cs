using System.Diagnostics;
using Furrow.Desktop.Platform;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Furrow.Game.Scenery;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Material = Raylib_cs.Material;

namespace Furrow.Desktop;

/// <summary>
/// furrow --bench-world: frame times of the world scene from each of its viewpoints in the real window, and of a
/// bare raylib loop that draws the very same meshes with the same shader, so the engine's share is a ratio.
/// Frames are not capped. A benchmark, never part of the tests.
/// </summary>
internal static class WorldBench
{
    private const int Warmup = 30;

    /// <summary>
    /// More frames before the first viewpoint: the engine's first ticks after the world loads take 1 to 16 ms
    /// before settling to a tenth of a millisecond. That belongs to loading, and timed as the first view's frames
    /// it would be charged to whatever that view draws.
    /// </summary>
    private const int Settle = 150;

    public static int Run(Runtime runtime, int frames, int width, int height, TextWriter output)
    {
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(width, height, DesktopHost.Title + " world benchmark");
        SetTargetFPS(0);
        var scene = new SceneRenderer();
        try
        {
            runtime.Scenes.LoadScene("world");
            runtime.Tick(1.0 / 60);
            var fly = runtime.FindObjectOfType<FreeFlyCamera>()
                      ?? throw new InvalidOperationException("The world scene has no FreeFlyCamera.");
            output.WriteLine($"World benchmark: {width} x {height}, {frames} frames per viewpoint after {Warmup} to warm up, " +
                             $"{Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(default)"}");
            output.WriteLine();
            output.WriteLine("| viewpoint | engine median ms | engine p95 ms | bare median ms | bare p95 ms | ratio (median) | ratio (p95) | tick / batch check / draw ms | draw calls | triangles |");
            output.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            var worstP95 = 0.0;
            var worstRatio = 0.0;
            for (var v = 0; v < fly.Viewpoints.Count; v++)
            {
                fly.View = v;
                var engine = new double[frames];
                var ticks = new double[frames];
                var draws = new double[frames];
                var checks = new double[frames];
                for (var i = -Warmup - (v == 0 ? Settle : 0); i < frames; i++)
                {
                    var t = EngineFrame(runtime, scene, out var tick, out var draw);
                    if (i < 0) continue;
                    engine[i] = t;
                    ticks[i] = tick;
                    draws[i] = draw;
                    checks[i] = scene.UpdateMilliseconds;
                }

                var recorded = new List<DrawItem>();
                scene.Recorder = recorded;
                EngineFrame(runtime, scene, out _, out _);
                scene.Recorder = null;
                var view = scene.LastView;
                var sky = SceneRenderer.ToRaylib(SceneRenderer.SkyOf(runtime));
                var bare = new double[frames];
                for (var i = -Warmup; i < frames; i++)
                {
                    var t = BareFrame(recorded, view, scene.Material, sky);
                    if (i >= 0) bare[i] = t;
                }

                double em = Percentile(engine, 0.5), e95 = Percentile(engine, 0.95), bm = Percentile(bare, 0.5), b95 = Percentile(bare, 0.95);
                worstP95 = Math.Max(worstP95, e95);
                worstRatio = Math.Max(worstRatio, em / bm);
                output.WriteLine($"| {v} {fly.Viewpoints[v].Name} | {em:0.00} | {e95:0.00} | {bm:0.00} | {b95:0.00} | {em / bm:0.00} | {e95 / b95:0.00} | {Percentile(ticks, 0.5):0.00} / {Percentile(checks, 0.5):0.00} / {Percentile(draws, 0.5):0.00} | {scene.DrawCalls} | {scene.Triangles:N0} |");
            }
            output.WriteLine();
            output.WriteLine($"Merged: {scene.MergedRenderers} static renderers in {scene.MergedMeshes} meshes. Worst p95 {worstP95:0.00} ms " +
                             $"(target 16.7), worst median ratio {worstRatio:0.00} (target 1.25).");
        }
        finally
        {
            scene.Dispose();
            CloseWindow();
        }
        return 0;
    }

    /// <summary>One frame as the game runs it: the engine's tick, then the scene drawn by the renderer.</summary>
    /// <param name="runtime">The game.</param>
    /// <param name="scene">The renderer.</param>
    /// <param name="tick">Milliseconds of the engine's tick.</param>
    /// <param name="draw">Milliseconds the renderer took to issue the frame's draws (not the GPU's work).</param>
    private static double EngineFrame(Runtime runtime, SceneRenderer scene, out double tick, out double draw)
    {
        var watch = Stopwatch.StartNew();
        runtime.Tick(1.0 / 60);
        tick = watch.Elapsed.TotalMilliseconds;
        BeginDrawing();
        ClearBackground(SceneRenderer.ToRaylib(SceneRenderer.SkyOf(runtime)));
        var before = watch.Elapsed.TotalMilliseconds;
        scene.Draw(runtime, GetScreenWidth(), GetScreenHeight());
        draw = watch.Elapsed.TotalMilliseconds - before;
        Rlgl.DrawRenderBatchActive();
        EndDrawing();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The same draw calls straight to raylib: no engine, no culling, no sorting.</summary>
    private static unsafe double BareFrame(List<DrawItem> draws, (Camera3D Camera, float Near, float Far) view, Material material, Raylib_cs.Color sky)
    {
        var watch = Stopwatch.StartNew();
        BeginDrawing();
        ClearBackground(sky);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        BeginMode3D(view.Camera);
        foreach (var d in draws)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
            DrawMesh(d.Mesh, material, d.RaylibMatrix);
        }
        EndMode3D();
        Rlgl.DrawRenderBatchActive();
        EndDrawing();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
