/*
 * Builds small scenes in a headless host and compares physics queries with distances worked out by
 * hand from the shapes' sizes. Yard supplies the layered scene that the mask, trigger, sphere cast
 * and overlap tests share; the other tests place their own collider. Many queries run straight
 * after objects are created or changed, with no frame in between, so they also require the physics
 * to see pending changes at query time. Each test owns its host, and no state passes between them.
 */
using System.Numerics;
using static Furrow.Engine.Tests.Physics.Scene;
using World = Furrow.Engine.Physics; // this namespace hides the type's short name

namespace Furrow.Engine.Tests.Physics;

/// <summary>Raycasts, sphere casts and overlaps: what they hit, with layer masks and triggers.</summary>
public class QueryTests
{
    private const int CrateLayer = 3;

    /// <summary>Ground (top at 0, layer 0), a crate on layer 3 (top at 1.5) and a trigger above it (bottom at 2.5, top at 3.5).</summary>
    private static Runtime Yard(Furrow.Engine.Testing.HeadlessHost host)
    {
        var rt = host.Runtime;
        Ground(rt);
        Box(rt, "crate", new Vector3(0, 1, 0), Vector3.One).Layer = CrateLayer;
        Box(rt, "zone", new Vector3(0, 3, 0), Vector3.One, trigger: true);
        return rt;
    }

    /// <summary>
    /// Distances are the start height minus the top that is met: 10 - 1.5 = 8.5 for the crate, 10 -
    /// 3.5 = 6.5 for the zone, 10 - 0 for the ground. A range of 8 ends half a metre above the
    /// crate, and nothing stands on layer 7.
    /// </summary>
    [Theory]
    [InlineData(10f, 100f, World.AllLayers, false, "crate", 8.5f)]
    [InlineData(10f, 100f, World.AllLayers, true, "zone", 6.5f)]
    [InlineData(10f, 100f, ~(1 << CrateLayer), false, "ground", 10f)]
    [InlineData(10f, 100f, 1 << CrateLayer, false, "crate", 8.5f)]
    [InlineData(10f, 100f, 1 << 7, false, null, 0f)]
    [InlineData(10f, 8f, World.AllLayers, false, null, 0f)]
    [InlineData(1f, 100f, World.AllLayers, false, "ground", 1f)] // starts inside the crate: the crate is not hit
    public void A_ray_down_hits_the_first_collider_the_mask_and_trigger_flag_let_through(float fromY, float maxDistance, int mask, bool triggers, string? expected, float distance)
    {
        using var host = Host();
        var rt = Yard(host);
        // The direction has length 2 on purpose: distance and range must still count in metres. If
        // the range were scaled by that length, the row with range 8 would reach 16 m and hit the
        // crate.
        var found = rt.Physics.Raycast(new Vector3(0.2f, fromY, 0.1f), new Vector3(0, -2, 0), maxDistance, mask, out var hit, triggers);

        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0.2f, fromY - distance, 0.1f), hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f, $"normal {hit.Normal}");
    }

    [Fact]
    public void A_ray_hits_a_turned_box_on_its_turned_face()
    {
        using var host = Host();
        var rt = host.Runtime;
        var post = Box(rt, "post", Vector3.Zero, new Vector3(2, 2, 2));
        post.Transform.EulerAngles = new Vector3(0, 45, 0);

        // +45° about Y turns the box's −X face to face (−1, 0, 1)/√2
        Assert.True(rt.Physics.Raycast(new Vector3(-5, 0, 0.5f), Vector3.UnitX, out var hit));
        // The turned box has corners √2 from its centre on the X and Z axes. At z = 0.5 its face
        // lies at x = -(√2 - 0.5), about -0.914, so a ray from x = -5 travels about 4.086.
        Assert.Equal(5 - (MathF.Sqrt(2) - 0.5f), hit.Distance, 3);
        Assert.True(Vector3.Distance(hit.Normal, new Vector3(-1, 0, 1) / MathF.Sqrt(2)) < 1e-3f, $"normal {hit.Normal}");
    }

    [Theory]
    [InlineData(0f, 0f)] // a grid point
    [InlineData(0.75f, 0f)] // on a grid line
    [InlineData(0.75f, -0.75f)] // on a cell's diagonal
    [InlineData(3.5f, -2.25f)]
    [InlineData(-6f, 5.5f)]
    public void A_ray_down_meets_the_terrain_at_the_height_grid_height(float x, float z)
    {
        using var host = Host();
        var rt = host.Runtime;
        var land = rt.CreateObject("land");
        land.Transform.Position = new Vector3(0, -1, 0);
        var grid = land.AddComponent<HeightGrid>();
        grid.Columns = 17;
        grid.Rows = 13;
        grid.CellSize = 1.5f;
        // Heights rise 0.3 per column and fall 0.2 per row. Over 1.5 m cells that is a slope of
        // 0.2 and -0.133, so the normal's Y is about 0.97, above the 0.9 asked for below.
        grid.Heights = Enumerable.Range(0, 17 * 13).Select(i => 0.3f * (i % 17) - 0.2f * (i / 17)).ToArray(); // a plane: bilinear is exact
        land.AddComponent<TerrainCollider>();

        Assert.True(rt.Physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var hit));
        // SampleLocal answers in the grid's own space, and the land stands at y = -1, hence the
        // subtraction.
        Assert.Equal(grid.SampleLocal(x, z) - 1, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.9f);
        // faces point up: from below, the ray goes through
        Assert.False(rt.Physics.Raycast(new Vector3(x, -50, z), Vector3.UnitY, out _));
        Assert.True(rt.Physics.SphereCast(new Vector3(x, 50, z), 0.2f, -Vector3.UnitY, out var swept));
        Assert.Same(hit.Collider, swept.Collider);
        // On a slope the sphere touches before its centre is straight above the ray's hit. The
        // vertical gap is 0.2 / 0.97, about 0.206, so the distance falls just inside the upper
        // bound.
        Assert.InRange(swept.Distance, 50 - hit.Point.Y - 0.3f, 50 - hit.Point.Y - 0.2f);
    }

    [Fact]
    public void A_mesh_collider_is_hit_from_its_front()
    {
        using var host = Host();
        var rt = host.Runtime;
        var ramp = rt.CreateObject("ramp");
        ramp.Transform.Position = new Vector3(0, 2, 0);
        ramp.Transform.LocalScale = new Vector3(2, 2, 2);
        // Both triangles are wound so that their edge cross product points up. Swapping two
        // indices of one would turn its front downwards, and a ray from above would no longer meet
        // that front.
        ramp.AddComponent<MeshCollider>().SetMesh([new(-1, 0, -1), new(-1, 0, 1), new(1, 0, -1), new(1, 0, 1)], [0, 1, 2, 2, 1, 3]);

        // Scale 2 moves the mesh's edge from 1 to 2, so 1.8 is inside and 2.2 outside. The ray
        // drops from 10 to the object's height of 2, which makes 8.
        Assert.True(rt.Physics.Raycast(new Vector3(1.8f, 10, 1.8f), -Vector3.UnitY, out var hit));
        Assert.Equal(8f, hit.Distance, 3);
        Assert.False(rt.Physics.Raycast(new Vector3(2.2f, 10, 0), -Vector3.UnitY, out _)); // outside the scaled mesh
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_touches_and_skips_triggers_and_what_it_starts_in()
    {
        using var host = Host();
        var rt = Yard(host);

        Assert.True(rt.Physics.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, out var hit));
        Assert.Equal("crate", hit.GameObject.Name);
        // Distance is how far the centre travels: it stops at 1.5 + 0.5 = 2, having gone 8. The
        // hit point lies on the crate's top, not at the sphere's centre.
        Assert.Equal(8f, hit.Distance, 2);
        Assert.Equal(1.5f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");

        Assert.True(rt.Physics.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, 100, World.AllLayers, out hit, includeTriggers: true));
        Assert.Equal("zone", hit.GameObject.Name);

        // The sphere starts wholly inside the crate, which spans 0.5 to 1.5, so the cast must pass
        // it over and find the ground.
        Assert.True(rt.Physics.SphereCast(new Vector3(0, 1, 0), 0.3f, -Vector3.UnitY, out hit));
        Assert.Equal("ground", hit.GameObject.Name);
    }

    [Fact]
    public void An_overlap_sphere_lists_each_collider_once_by_layer_and_trigger_flag()
    {
        using var host = Host();
        var rt = Yard(host);

        // This sphere spans -0.2 to 1.8 in height and stays below the zone. The next two span -0.1
        // to 2.9 and cut into the zone's bottom at 2.5, so there the flag and the mask decide.
        Assert.Equal(["crate", "ground"], Names(rt.Physics.OverlapSphere(new Vector3(0, 0.8f, 0), 1f)));
        Assert.Equal(["crate", "ground", "zone"], Names(rt.Physics.OverlapSphere(new Vector3(0, 1.4f, 0), 1.5f, includeTriggers: true)));
        Assert.Equal(["crate"], Names(rt.Physics.OverlapSphere(new Vector3(0, 1.4f, 0), 1.5f, 1 << CrateLayer, includeTriggers: true)));
        Assert.Empty(rt.Physics.OverlapSphere(new Vector3(20, 5, 0), 1f));
    }

    [Fact]
    public void A_collider_added_this_frame_is_hit_and_one_disabled_is_not()
    {
        using var host = Host();
        var rt = host.Runtime;
        var wall = Box(rt, "wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // No frame runs between the change and the query. The collider is enabled again before the
        // object is switched off, so the second miss is due to the object alone.
        wall.GetComponent<Collider>()!.Enabled = false;
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        wall.GetComponent<Collider>()!.Enabled = true;
        wall.SetActive(false);
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    [Theory]
    [InlineData("capsule", ColliderAxis.X)]
    [InlineData("capsule", ColliderAxis.Y)]
    [InlineData("capsule", ColliderAxis.Z)]
    [InlineData("cylinder", ColliderAxis.X)]
    [InlineData("cylinder", ColliderAxis.Z)]
    [InlineData("sphere", ColliderAxis.Y)]
    public void Round_shapes_run_along_their_axis_with_their_full_height_and_the_objects_scale(string shape, ColliderAxis axis)
    {
        using var host = Host();
        var rt = host.Runtime;
        var go = rt.CreateObject(shape);
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var centre = new Vector3(0.5f, 0, 0); // local, so 1 m off in the world
        (float along, float across) = (3f * 2, 0.4f * 2); // half height and radius, scaled
        switch (shape)
        {
            case "capsule":
                var capsule = go.AddComponent<CapsuleCollider>();
                (capsule.Radius, capsule.Height, capsule.Direction, capsule.Center) = (0.4f, 6f, axis, centre);
                break;
            case "cylinder":
                var cylinder = go.AddComponent<CylinderCollider>();
                (cylinder.Radius, cylinder.Height, cylinder.Direction, cylinder.Center) = (0.4f, 6f, axis, centre);
                break;
            default:
                var sphere = go.AddComponent<SphereCollider>();
                (sphere.Radius, sphere.Center) = (0.4f, centre);
                // A sphere has no length, so the ray along the axis also meets it at its radius.
                along = across;
                break;
        }
        // The object's position plus the scaled centre offset: 1 + 0.5 * 2 = 2 on X.
        var mid = new Vector3(2, 2, 3);
        var unit = axis switch { ColliderAxis.X => Vector3.UnitX, ColliderAxis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        var side = axis == ColliderAxis.Y ? Vector3.UnitX : Vector3.UnitY;

        Assert.True(rt.Physics.Raycast(mid + unit * 20, -unit, out var end));
        Assert.Equal(20 - along, end.Distance, 2);
        Assert.True(rt.Physics.Raycast(mid + side * 20, -side, out var flank));
        Assert.Equal(20 - across, flank.Distance, 2);
    }

    /// <summary>
    /// Sorting makes the comparison independent of the order in which the query returns colliders.
    /// Duplicates are kept, so a collider listed twice fails the test.
    /// </summary>
    private static string[] Names(Collider[] colliders) => colliders.Select(c => c.Name).Order().ToArray();
}
