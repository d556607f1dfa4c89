using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Desktop.Tests;

public class BlobShadowTests
{
    [Theory]
    [InlineData("low", "Low")]
    [InlineData(" High ", "High")]
    [InlineData("medium", "Medium")]
    [InlineData("ultra", "Medium")]   // unknown: the default
    [InlineData(null, "Medium")]      // not set
    public void The_graphics_quality_is_read_from_its_setting(string? value, string expected)
    {
        var settings = new Settings(new Log());
        if (value != null) settings.Set(SceneRenderer.QualitySetting, value);
        Assert.Equal(expected, SceneRenderer.QualityOf(settings).ToString());
    }

    [Fact]
    public void The_patch_fades_out_from_its_middle_and_faces_up()
    {
        var disc = BlobShadows.Disc();
        for (var i = 0; i < disc.Indices.Count; i += 3)
        {
            var (a, b, c) = (disc.Positions[disc.Indices[i]], disc.Positions[disc.Indices[i + 1]], disc.Positions[disc.Indices[i + 2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {i / 3} faces down");
        }
        // darkest at the middle, lighter outwards, nothing beyond half a metre
        var byRadius = disc.Positions.Zip(disc.Colors!).GroupBy(p => MathF.Round(new Vector2(p.First.X, p.First.Z).Length(), 3)).ToDictionary(g => g.Key, g => g.Max(p => p.Second.A));
        Assert.Equal(BlobShadows.Darkness, byRadius[0], 3);
        Assert.True(disc.Positions.Max(p => new Vector2(p.X, p.Z).Length()) <= 0.5001f);
        var triangleAlpha = Enumerable.Range(0, disc.TriangleCount).Select(t => (
            Radius: Enumerable.Range(0, 3).Average(k => new Vector2(disc.Positions[disc.Indices[t * 3 + k]].X, disc.Positions[disc.Indices[t * 3 + k]].Z).Length()),
            Alpha: disc.Colors![disc.Indices[t * 3]].A)).OrderBy(x => x.Radius).ToList();
        Assert.True(triangleAlpha.Zip(triangleAlpha.Skip(1)).All(p => p.Second.Alpha <= p.First.Alpha + 1e-6f), "a ring further out is darker");
    }

    [Fact]
    public void The_patch_lies_on_the_ground_under_the_middle_of_the_thing_turned_with_it()
    {
        using var host = new Furrow.Engine.Testing.HeadlessHost(new Runtime());
        var ground = host.Runtime.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        host.Frame();

        // a machine 2 m wide and 4 m long, its parts from 0.3 m up, standing at (10, 0, 5) turned 90° to the left
        var pose = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 5);
        var at = BlobShadows.Place(host.Runtime.Physics, pose, new Vector3(-1, 0.3f, -2), new Vector3(1, 2.5f, 2));
        Assert.NotNull(at);
        var m = at.Value;
        Assert.Equal(10f, m.Translation.X, 3);
        Assert.Equal(5f, m.Translation.Z, 3);
        Assert.InRange(m.Translation.Y, 0.01f, 0.1f);
        // its length (local Z, 4 m × 1.15) now lies along world X
        Assert.Equal(4.6f, Vector3.TransformNormal(Vector3.UnitZ, m).Length(), 3);
        Assert.Equal(4.6f, MathF.Abs(Vector3.TransformNormal(Vector3.UnitZ, m).X), 3);

        // no ground within reach: no patch
        var flying = Matrix4x4.CreateTranslation(10, 50, 5);
        Assert.Null(BlobShadows.Place(host.Runtime.Physics, flying, new Vector3(-1, 0.3f, -2), new Vector3(1, 2.5f, 2)));
    }
}

public class ShadowMapPlacementTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, 1f, 0.3f));

    [Fact]
    public void The_sun_camera_moves_in_whole_texels_across_the_sun_so_still_shadows_do_not_shimmer()
    {
        var step = ShadowMap.Extent / ShadowMap.Size;
        var (first, target, up) = ShadowMap.Place(new Vector3(100, 3, 200), -Vector3.UnitZ, Sun);
        Assert.True(Vector3.Distance(Sun, Vector3.Normalize(first - target)) < 1e-4f, "the sun camera looks along the sun");
        var right = Vector3.Cross(up, Sun);
        for (var i = 1; i <= 40; i++)
        {
            // the eye drives a few centimetres a frame
            var (at, _, _) = ShadowMap.Place(new Vector3(100 + i * 0.037f, 3, 200 - i * 0.051f), -Vector3.UnitZ, Sun);
            var across = at - first;
            foreach (var axis in new[] { right, up })
            {
                var texels = Vector3.Dot(across, axis) / step;
                Assert.True(MathF.Abs(texels - MathF.Round(texels)) < 0.02f, $"frame {i}: moved {texels:0.000} texels");
            }
        }
    }

    [Fact]
    public void The_square_is_centred_ahead_of_the_eye_where_a_player_looks()
    {
        var eye = new Vector3(100, 3, 200);
        var (_, target, _) = ShadowMap.Place(eye, Vector3.Normalize(new Vector3(1, -0.3f, 0)), Sun);
        // the target lies on the sun's line through the point Ahead metres in front, within a texel
        var focus = eye + Vector3.UnitX * ShadowMap.Ahead;
        var off = target - focus;
        var across = off - Sun * Vector3.Dot(off, Sun);
        Assert.True(across.Length() <= ShadowMap.Extent / ShadowMap.Size, $"{across.Length()} m off");
    }

    [Fact]
    public void The_scenery_map_moves_on_in_whole_cells_and_always_holds_the_square_it_was_placed_for()
    {
        // a drive of 300 m: wherever the square is, the scenery map placed for it covers it, and that map keeps
        // covering the square for at least a quarter cell of travel more, the time a new one has to be drawn
        for (var i = 0; i <= 3000; i++)
        {
            var eye = new Vector3(50 + i * 0.1f, 3, 80 + i * 0.07f);
            var (x, y) = ShadowMap.TexelOf(ShadowMap.Focus(eye, -Vector3.UnitZ), Sun);
            var (cx, cy) = ShadowMap.SceneryCentre(x, y);
            Assert.Equal(0, cx % ShadowMap.SceneryCell);
            Assert.Equal(0, cy % ShadowMap.SceneryCell);
            Assert.True(ShadowMap.Covers(cx, cy, x, y), $"step {i}: square at {x},{y} outside the map at {cx},{cy}");
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                Assert.True(ShadowMap.Covers(cx, cy, x + dx * ShadowMap.SceneryCell / 4, y + dy * ShadowMap.SceneryCell / 4));
        }
        Assert.False(ShadowMap.Covers(0, 0, ShadowMap.Size, 0));
    }

    [Theory]
    // caster (centre, radius): behind and beside the camera, out of its view, but its shadow falls ahead; a caster
    // high up towards the sun; and one far behind the camera, whose shadow cannot reach the square
    [InlineData(100f, 6f, 204f, 2f, true)]
    [InlineData(112f, 4f, 186f, 1.5f, true)]
    [InlineData(100f + 0.4f * 30, 30f, 182f + 0.3f * 30, 1f, true)]
    [InlineData(100f, 2f, 320f, 3f, false)]
    [InlineData(240f, 2f, 182f, 3f, false)]
    public void The_sun_volume_keeps_a_caster_whose_shadow_falls_in_the_square(float x, float y, float z, float radius, bool kept)
    {
        var eye = new Vector3(100, 3, 200);
        var forward = -Vector3.UnitZ;
        var (position, target, up) = ShadowMap.Place(eye, forward, Sun);
        var focus = ShadowMap.Focus(eye, forward);
        var (tx, ty) = ShadowMap.TexelOf(focus, Sun);
        var volume = ShadowMap.VolumeAt(tx, ty, Vector3.Dot(focus, Sun), Sun, ShadowMap.Extent);
        Assert.True(Vector3.Distance(Vector3.Normalize(position - target), Sun) < 1e-4f);
        Assert.True(up.Y > 0);
        Assert.Equal(kept, volume.SeesSphere(new Vector3(x, y, z), radius));
    }
}
