using System.Numerics;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Physics;

/// <summary>
/// A static terrain is one box in the broad phase with its triangles in a tree of their own: what it does must be what
/// the same triangles did as a plain triangle mesh. Each case runs twice, once on a terrain collider and once on a mesh
/// collider built from the very triangles the terrain makes, and compares.
/// </summary>
public sealed class TerrainGroundTests
{
    private static readonly Vector3 LandAt = new(3, 1, -2);

    /// <summary>Hills and a steep bank over 16 × 16 m, turned and moved so that the ground's frame is not the world's.</summary>
    private static GameObject Land(Runtime rt, bool asMesh)
    {
        var go = rt.CreateObject("land");
        go.Tag = "Terrain";
        go.Transform.Position = LandAt;
        go.Transform.EulerAngles = new Vector3(0, 20, 0);
        var grid = go.AddComponent<HeightGrid>();
        grid.Columns = 9;
        grid.Rows = 9;
        grid.CellSize = 2;
        grid.Heights = new float[81];
        for (var z = 0; z < 9; z++)
            for (var x = 0; x < 9; x++)
                grid.Heights[z * 9 + x] = 1.5f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f) + (x > 6 ? 2f * (x - 6) : 0);
        var terrain = go.AddComponent<TerrainCollider>();
        if (!asMesh) return go;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        Assert.True(terrain.BuildTriangles(Vector3.One, vertices, indices));
        terrain.Enabled = false;
        go.AddComponent<MeshCollider>().SetMesh(vertices, indices);
        return go;
    }

    private static HeadlessHost Host(bool asMesh, out GameObject land)
    {
        var host = Scene.Host();
        land = Land(host.Runtime, asMesh);
        return host;
    }

    private static readonly (Vector3 From, Vector3 Direction, float Max)[] Rays =
    [
        (new(3, 20, -2), -Vector3.UnitY, 40),          // the middle: a grid point
        (new(4.3f, 20, 0.7f), -Vector3.UnitY, 40),     // inside a cell
        (new(-2.5f, 20, 3.5f), -Vector3.UnitY, 40),
        (new(9.5f, 20, -1), -Vector3.UnitY, 40),       // on the steep bank
        (new(-3, 20, -7), -Vector3.UnitY, 40),         // near a corner
        (new(30, 20, 0), -Vector3.UnitY, 40),          // beside the land: nothing
        (new(3, 20, -2), -Vector3.UnitY, 5),           // too short to reach it
        (new(-10, 6, -2), new(1, -0.3f, 0.1f), 60),    // a slanted look across the hills
        (new(-6, 1.2f, 4), new(1, 0, -0.2f), 40),      // level, into a hill's side
        (new(3, -10, -2), Vector3.UnitY, 40),          // from below: faces are one-sided
    ];

    [Fact]
    public void Rays_and_sphere_casts_hit_the_terrain_where_they_hit_its_triangles()
    {
        using var terrainHost = Host(asMesh: false, out var terrainLand);
        using var meshHost = Host(asMesh: true, out var meshLand);
        var hits = 0;
        foreach (var (from, direction, max) in Rays)
        {
            var onTerrain = terrainHost.Runtime.Physics.Raycast(from, direction, out var t, max);
            var onMesh = meshHost.Runtime.Physics.Raycast(from, direction, out var m, max);
            Assert.True(onMesh == onTerrain, $"ray from {from} along {direction}: the mesh says {onMesh}, the terrain {onTerrain}");
            var sphereTerrain = terrainHost.Runtime.Physics.SphereCast(from, 0.4f, direction, out var st, max);
            var sphereMesh = meshHost.Runtime.Physics.SphereCast(from, 0.4f, direction, out var sm, max);
            Assert.True(sphereMesh == sphereTerrain, $"sphere from {from} along {direction}: the mesh says {sphereMesh}, the terrain {sphereTerrain}");
            if (onMesh)
            {
                hits++;
                Assert.Same(terrainLand, t.GameObject);
                Assert.Equal(m.Distance, t.Distance, 3);
                Assert.True(Vector3.Distance(m.Point, t.Point) < 1e-3f, $"ray from {from}: {t.Point} on the terrain, {m.Point} on the mesh");
                Assert.True(Vector3.Dot(m.Normal, t.Normal) > 0.9999f, $"ray from {from}: normal {t.Normal} on the terrain, {m.Normal} on the mesh");
            }
            if (sphereMesh)
            {
                Assert.Same(terrainLand, st.GameObject);
                Assert.Equal(sm.Distance, st.Distance, 3);
                Assert.True(Vector3.Distance(sm.Point, st.Point) < 1e-3f, $"sphere from {from}: {st.Point} on the terrain, {sm.Point} on the mesh");
            }
        }
        Assert.True(hits >= 7, $"only {hits} rays hit: the table should mostly hit");
        Assert.Same(meshLand, meshHost.Runtime.Physics.OverlapSphere(new Vector3(3, 1, -2), 0.5f).Single().GameObject);
        Assert.Same(terrainLand, terrainHost.Runtime.Physics.OverlapSphere(new Vector3(3, 1, -2), 0.5f).Single().GameObject);
        Assert.Empty(terrainHost.Runtime.Physics.OverlapSphere(new Vector3(3, 8, -2), 0.5f));
    }

    /// <summary>A box and a wheel-like ball dropped on slopes, and a box pushed up a hill, over three seconds.</summary>
    private static List<Vector3> Play(bool asMesh, out List<Recorder.Hearing> heard)
    {
        using var host = Host(asMesh, out var land);
        var rt = host.Runtime;
        var box = Scene.Box(rt, "box", new Vector3(1, 4, 1), new Vector3(1, 0.6f, 1.6f));
        var boxBody = Scene.Body(box, 200);
        boxBody.Friction = 0.8f;
        var ball = rt.CreateObject("ball");
        ball.Transform.Position = new Vector3(-2, 5, -5);
        ball.AddComponent<SphereCollider>().Radius = 0.45f;
        Scene.Body(ball, 30);
        var pushed = Scene.Box(rt, "pushed", new Vector3(1, 4, 4), new Vector3(1.5f, 0.8f, 2.5f));
        var pushedBody = Scene.Body(pushed, 900);
        pushed.AddComponent<Driver>().Fixed = _ => pushedBody.AddForce(new Vector3(4000, 0, 0));
        var recorder = Scene.Listen(box);
        host.RunFor(3);
        heard = recorder.Heard;
        return [box.Transform.Position, ball.Transform.Position, pushed.Transform.Position];
    }

    [Fact]
    public void Bodies_rest_roll_and_climb_on_the_terrain_as_on_its_triangles()
    {
        var onTerrain = Play(asMesh: false, out var terrainHeard);
        var onMesh = Play(asMesh: true, out var meshHeard);
        for (var i = 0; i < onMesh.Count; i++)
            Assert.True(Vector3.Distance(onMesh[i], onTerrain[i]) < 0.05f, $"body {i} ended at {onTerrain[i]} on the terrain and at {onMesh[i]} on the mesh");
        // nothing sank into the ground or was left in the air
        using var probe = Host(asMesh: false, out _);
        foreach (var p in onTerrain)
        {
            Assert.True(probe.Runtime.Physics.Raycast(p + Vector3.UnitY * 10, -Vector3.UnitY, out var ground, 30));
            Assert.InRange(p.Y - ground.Point.Y, 0.05f, 1.5f);
        }
        // the landing is a contact with the ground, named as the ground
        var landing = terrainHeard.First(h => h.Kind == "collision");
        Assert.Equal("Terrain", landing.Other.Tag);
        Assert.True(landing.Collision!.Normal.Y > 0.5f, $"the ground pushes up, not {landing.Collision.Normal}");
        Assert.Equal(meshHeard.Count(h => h.Kind == "collision"), terrainHeard.Count(h => h.Kind == "collision"));
    }

    [Fact]
    public void A_moving_trigger_hears_the_terrain_and_a_moved_or_disabled_terrain_is_where_it_now_is()
    {
        using var host = Host(asMesh: false, out var land);
        var rt = host.Runtime;
        var sensor = Scene.Box(rt, "sensor", new Vector3(3, 6, -2), new Vector3(1, 1, 1), trigger: true);
        var body = Scene.Body(sensor, 5);
        var heard = Scene.Listen(sensor);
        var terrain = land.GetComponent<TerrainCollider>()!;
        host.RunUntil("the sensor reaches the ground", () => heard.Count("enter", terrain) > 0, 3);
        Assert.Equal(1, heard.Count("enter", terrain));

        land.Transform.Position = LandAt + new Vector3(100, 0, 0);
        host.Frame();
        Assert.False(rt.Physics.Raycast(new Vector3(3, 20, -2), -Vector3.UnitY, out _, 40));
        Assert.True(rt.Physics.Raycast(new Vector3(103, 20, -2), -Vector3.UnitY, out var moved, 40));
        Assert.Same(terrain, moved.Collider);

        terrain.Enabled = false;
        Assert.False(rt.Physics.Raycast(new Vector3(103, 20, -2), -Vector3.UnitY, out _, 40));
        terrain.Enabled = true;
        Assert.True(rt.Physics.Raycast(new Vector3(103, 20, -2), -Vector3.UnitY, out _, 40));
        rt.Destroy(land);
        host.Frame();
        Assert.False(rt.Physics.Raycast(new Vector3(103, 20, -2), -Vector3.UnitY, out _, 40));
    }
}

/// <summary>A ground that leaves is kept for when it comes back, and nothing meets it while it is gone.</summary>
public sealed class KeptGroundTests
{
    private static GameObject Land(Runtime rt, float bump)
    {
        var go = rt.CreateObject("land");
        go.Transform.Position = new Vector3(0, 0, 0);
        var grid = go.AddComponent<HeightGrid>();
        grid.Columns = grid.Rows = 5;
        grid.CellSize = 2;
        grid.Heights = new float[25];
        grid.Heights[12] = bump;
        go.AddComponent<TerrainCollider>();
        return go;
    }

    private static float GroundUnder(Runtime rt, Vector3 at) =>
        rt.Physics.Raycast(at + Vector3.UnitY * 10, -Vector3.UnitY, out var hit, 20) ? hit.Point.Y : float.NaN;

    [Fact]
    public void The_same_ground_comes_back_with_its_triangles_and_is_met_by_nothing_while_gone()
    {
        using var host = Scene.Host();
        var rt = host.Runtime;
        var first = Land(rt, bump: 1);
        Assert.Equal(1f, GroundUnder(rt, Vector3.Zero), 4);
        var triangles = first.GetComponent<TerrainCollider>()!.Shapes;

        rt.Destroy(first);
        host.Frame();
        Assert.True(float.IsNaN(GroundUnder(rt, Vector3.Zero)), "a ray hit a ground that is gone");
        Assert.False(rt.Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out _, 10));
        Assert.Empty(rt.Physics.OverlapSphere(Vector3.Zero, 1));
        var ball = rt.CreateObject("ball");
        ball.Transform.Position = new Vector3(1, 2, 1);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        Scene.Body(ball, 5);
        host.RunFor(1);
        Assert.True(ball.Transform.Position.Y < -1, "a ball stopped on a ground that is gone");
        rt.Destroy(ball);

        var again = Land(rt, bump: 1);
        var terrain = again.GetComponent<TerrainCollider>()!;
        Assert.True(rt.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20));
        Assert.Same(terrain, hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 4);
        Assert.Same(triangles, terrain.Shapes);

        // a ball dropped on it rests on it and hears it as the new ground
        var rest = rt.CreateObject("rest");
        rest.Transform.Position = new Vector3(-3, 2, -3);
        rest.AddComponent<SphereCollider>().Radius = 0.3f;
        Scene.Body(rest, 5);
        var heard = Scene.Listen(rest);
        host.RunFor(2);
        Assert.InRange(rest.Transform.Position.Y, 0.2f, 0.5f);
        Assert.Same(terrain, heard.Heard.First(h => h.Kind == "collision").Other);

        // other heights are another ground: built anew, and the old one is not hit
        rt.Destroy(again);
        host.Frame();
        var other = Land(rt, bump: 2);
        Assert.NotSame(triangles, other.GetComponent<TerrainCollider>()!.Shapes);
        Assert.Equal(2f, GroundUnder(rt, Vector3.Zero), 4);
    }

    [Fact]
    public void The_warm_up_plays_its_scene_out_bodies_on_the_ground_the_let_go_ice_gone_under_and_its_calls_by_name_made()
    {
        var ended = PhysicsWarmUp.Play();
        foreach (var p in ended.Take(5)) Assert.InRange(p.Y, -0.7f, 3f);
        Assert.True(ended[5].Y < -2, $"the ice piece without its collider should fall away, not stay at {ended[5]}");
        // the call by name ran (at least once) and its tween turned the zone all the way
        Assert.True(ended[6].X >= 1, $"no call by name was made ({ended[6].X})");
        Assert.Equal(30f, ended[6].Y, 2);
    }
}
