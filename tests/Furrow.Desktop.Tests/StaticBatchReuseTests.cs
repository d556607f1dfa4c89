using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Furrow.Engine.Testing;
using Furrow.Game.Boot;
using Furrow.Game.Flow;
using EColor = Furrow.Engine.Color;

namespace Furrow.Desktop.Tests;

/// <summary>
/// Merged scenery is known by what it holds, so a new load of the same world finds the meshes it merged before.
/// These work out the batches without a GPU (<see cref="StaticBatches.Prepare"/>) and compare what they hold.
/// </summary>
// it plays levels in this process: the level number and the game's statics are the process's, shared with the other in-process runs
[Collection(FurrowProcess.InProcessGame)]
public class StaticBatchReuseTests
{
    private static HashSet<string> Batches(StaticBatches.Preparation p) =>
        p.Meshes.Select(m => $"{m.Key} {m.Contents:X16}").ToHashSet();

    /// <summary>A small yard in a runtime of its own: a shed, two posts in another chunk, a tree trunk, a ground.</summary>
    private static List<MeshRenderer> Yard(Action<Dictionary<string, MeshRenderer>>? change = null)
    {
        var runtime = new Runtime();
        var parts = new Dictionary<string, MeshRenderer>();
        MeshRenderer Part(string name, MeshShape shape, Vector3 at, Vector3 size, EColor color, Transform? parent = null)
        {
            var go = runtime.CreateObject(name, parent);
            go.Transform.LocalPosition = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Size = size;
            r.Color = color;
            r.Static = true;
            return parts[name] = r;
        }
        var farm = runtime.CreateObject("Farm");
        farm.Transform.Position = new Vector3(10, 0, 10);
        farm.Transform.EulerAngles = new Vector3(0, 90, 0);
        Part("Shed", MeshShape.Box, new Vector3(0, 2, 0), new Vector3(12, 4, 9), new EColor(0.6f, 0.2f, 0.1f), farm.Transform);
        Part("Post A", MeshShape.Box, new Vector3(200, 0.6f, 5), new Vector3(0.15f, 1.2f, 0.15f), EColor.White);
        Part("Post B", MeshShape.Box, new Vector3(202, 0.6f, 5), new Vector3(0.15f, 1.2f, 0.15f), EColor.White);
        Part("Trunk", MeshShape.Cylinder, new Vector3(30, 2, 40), new Vector3(0.5f, 4, 0.5f), new EColor(0.4f, 0.3f, 0.2f));
        var ground = Part("Ground", MeshShape.Terrain, new Vector3(64, 0, 64), Vector3.One, EColor.White);
        var grid = ground.GameObject.AddComponent<HeightGrid>();
        grid.Columns = grid.Rows = 33;
        grid.CellSize = 4;
        grid.Heights = Enumerable.Range(0, 33 * 33).Select(i => MathF.Sin(i * 0.1f)).ToArray();
        change?.Invoke(parts);
        return parts.Values.ToList();
    }

    [Fact]
    public void The_same_scenery_made_again_holds_the_same_batches_and_a_change_touches_only_its_own()
    {
        var first = Batches(StaticBatches.Prepare(Yard(), new StaticGeometry()));
        var again = Batches(StaticBatches.Prepare(Yard(), new StaticGeometry()));
        Assert.True(first.Count > 5, $"only {first.Count} batches");
        Assert.Equal(first, again);

        // a post painted another colour changes the batches of the posts' chunk (near and middle band, off the ground), nothing else
        var painted = Batches(StaticBatches.Prepare(Yard(p => p["Post B"].Color = new EColor(1, 0, 0)), new StaticGeometry()));
        var changed = painted.Except(first).ToList();
        Assert.Equal(2, changed.Count);
        Assert.All(changed, b => Assert.StartsWith("(3, 0, False,", b));
        Assert.Equal(first.Count, painted.Count);

        // so do a ground's heights, in every chunk of the ground
        var raised = Batches(StaticBatches.Prepare(Yard(p =>
        {
            var heights = p["Ground"].GameObject.GetComponent<HeightGrid>()!.Heights;
            for (var i = 0; i < heights.Length; i++) heights[i] += 0.5f;
        }), new StaticGeometry()));
        Assert.Equal(first.Count, raised.Count);
        Assert.True(raised.Except(first).Count() >= 4);
        Assert.Contains(first.Single(b => b.StartsWith("(3, 0, False, Near)")), raised);
    }

    [Fact]
    public void The_world_merged_ahead_is_what_the_gameplay_scene_draws()
    {
        var content = GameBoot.FindContentRoot();
        GameBoot.RegisterContentTypes(); // the world holds the game's own components, as the game has them by then
        var ahead = Batches(SceneRenderer.PrepareStatics(content, "world"));

        var runtime = GameBoot.Create(new GameOptions { ContentRoot = content });
        using var host = new HeadlessHost(runtime);
        Preferences.Instance.Level = 5;
        host.Load(SceneNames.GamePlay);
        host.Frame();
        var statics = runtime.Rendering.Renderers.Where(r => r.Static).ToList();
        var played = Batches(StaticBatches.Prepare(statics, new StaticGeometry()));

        // the level's own scenery shares a few chunks with the world; every other batch is found ready
        var found = ahead.Count(played.Contains);
        Assert.True(found >= ahead.Count * 0.8, $"{found} of {ahead.Count} batches merged ahead are drawn in level 5");
    }

    [Fact]
    public void Scenery_that_moved_or_changed_is_seen_the_next_frame_though_a_still_frame_looks_at_nothing()
    {
        var runtime = new Runtime();
        MeshRenderer Box(string name, Vector3 at, Transform? parent = null, bool still = true)
        {
            var go = runtime.CreateObject(name, parent);
            go.Transform.LocalPosition = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Size = new Vector3(3, 3, 3);
            r.Static = still;
            return r;
        }
        var farm = runtime.CreateObject("Farm");
        var shed = Box("Shed", new Vector3(5, 1, 5), farm.Transform);
        var barn = Box("Barn", new Vector3(12, 1, 5), farm.Transform);
        var silo = Box("Silo", new Vector3(30, 1, 40));
        var post = Box("Post", new Vector3(40, 1, 40));
        var registry = runtime.Rendering;
        var batches = StaticBatches.WithoutGpu();
        var geometry = new StaticGeometry();
        var loose = new List<MeshRenderer>();
        List<MeshRenderer> Frame()
        {
            loose.Clear();
            batches.Update(registry.Renderers, loose, geometry.Whole, geometry.Simple, (registry.Version, RenderRegistry.SceneryChanges));
            return loose;
        }

        Assert.Empty(Frame());
        Assert.Equal(4, batches.MergedRenderers);
        Assert.Empty(Frame());

        // a loose thing comes and is handed out every frame after
        var crate = Box("Crate", new Vector3(8, 1, 8), still: false);
        Assert.Equal([crate], Frame());
        Assert.Equal([crate], Frame());

        // the farm turned: both its buildings leave their batches, the others stay
        farm.Transform.EulerAngles = new Vector3(0, 30, 0);
        Assert.Equal(new[] { shed, barn, crate }.ToHashSet(), Frame().ToHashSet());
        Assert.Equal(2, batches.MergedRenderers);

        // painted, and hidden by its object: each is noticed the frame after
        silo.Color = new EColor(1, 0, 0);
        Assert.Contains(silo, Frame());
        Assert.Equal(1, batches.MergedRenderers);
        post.GameObject.SetActive(false);
        Assert.DoesNotContain(post, Frame());
        Assert.Equal(0, batches.MergedRenderers);
        Assert.Equal(new[] { shed, barn, silo, crate }.ToHashSet(), Frame().ToHashSet());
    }
}
