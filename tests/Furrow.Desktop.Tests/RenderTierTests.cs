/*
 * Pins down the rules that decide how static scenery is drawn and how faceted meshes are built.
 * Size picks a tier, distance picks a band, and each tier lists the bands in which it is drawn
 * whole or simple; the tests check that these lists fit together without gaps or overlaps. The
 * mesh test rebuilds each face normal from the triangle's corners and compares it with the stored
 * ones.
 */
using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Tier = Furrow.Desktop.Rendering.StaticBatches.Tier;

namespace Furrow.Desktop.Tests;

public class RenderTierTests
{
    /// <summary>
    /// One long side is enough: the rail is only 0.1 thick, yet its 4 makes it Middle. The cases
    /// put the step from Middle to Large between 4.6 and 9.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 1.2f, 0.15f, "Detail")]   // a fence post
    [InlineData(1.5f, 1.2f, 1.5f, "Detail")]     // a round bale
    [InlineData(2.5f, 0.4f, 0.4f, "Middle")]     // the detail size itself is no detail
    [InlineData(0.1f, 0.1f, 4f, "Middle")]       // a rail
    [InlineData(4.2f, 4.6f, 4.2f, "Middle")]     // a pine's cone
    [InlineData(0.3f, 9f, 0.3f, "Large")]        // a power pole
    [InlineData(14f, 0.22f, 9f, "Large")]        // a barn roof
    public void Static_things_go_in_a_tier_by_their_largest_side(float x, float y, float z, string expected) =>
        Assert.Equal(expected, StaticBatches.TierOf(new Vector3(x, y, z)).ToString());

    /// <summary>
    /// Each limit is tried exactly and 0.01 beyond, because the limit itself belongs to the nearer
    /// side: a detail is still drawn at DetailDistance and gone just after it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(StaticBatches.SimpleDistance)]
    [InlineData(StaticBatches.SimpleDistance + 0.01f)]
    [InlineData(StaticBatches.DetailDistance)]
    [InlineData(StaticBatches.DetailDistance + 0.01f)]
    [InlineData(StaticBatches.SimpleGroundDistance)]
    [InlineData(StaticBatches.SimpleGroundDistance + 0.01f)]
    [InlineData(2000f)]
    public void At_every_distance_each_thing_is_drawn_once_whole_or_simple_and_details_only_near(float distance)
    {
        var band = StaticBatches.BandAt(distance);
        foreach (var tier in Enum.GetValues<Tier>())
        {
            var whole = StaticBatches.BandsOf(tier, false).ToArray().Contains(band);
            var simple = StaticBatches.BandsOf(tier, true).ToArray().Contains(band);
            // A detail may vanish with distance, but any other tier must be in exactly one of the
            // two lists; in neither it would leave a hole, in both it would be drawn twice.
            if (tier == Tier.Detail) Assert.Equal(distance <= StaticBatches.DetailDistance, whole);
            else Assert.True(whole != simple, $"{tier} at {distance} m: whole {whole}, simple {simple}");
            // This adds something only for Detail, since the other tiers have already passed the
            // stricter check.
            Assert.False(whole && simple);
        }
        Assert.Equal(distance > StaticBatches.SimpleDistance, StaticBatches.BandsOf(Tier.Middle, true).ToArray().Contains(band));
        Assert.Equal(distance > StaticBatches.SimpleGroundDistance, StaticBatches.BandsOf(Tier.Ground, true).ToArray().Contains(band));
    }

    [Theory]
    [InlineData(MeshShape.Box, 0)]
    [InlineData(MeshShape.Sphere, 6)]
    [InlineData(MeshShape.Cylinder, 5)]
    [InlineData(MeshShape.Cone, 6)]
    [InlineData(MeshShape.Capsule, 8)]
    public void Faceted_meshes_carry_each_triangles_outward_face_normal_on_all_its_corners(MeshShape shape, int sides)
    {
        // The box passes 0 because it has no round sides to choose; RoundSides then merely fills
        // the argument.
        var source = ShapeGeometry.Build(shape, sides == 0 ? ShapeGeometry.RoundSides : sides);
        var m = GpuMeshes.Faceted(source);
        // every triangle with an area is kept (a capsule's tips have some without)
        var withArea = Enumerable.Range(0, source.TriangleCount).Count(t =>
            Vector3.Cross(source.Positions[source.Indices[t * 3 + 1]] - source.Positions[source.Indices[t * 3]],
                source.Positions[source.Indices[t * 3 + 2]] - source.Positions[source.Indices[t * 3]]).Length() > 1e-5f);
        // A triangle without area has a zero cross product and so no direction for a normal, which
        // is why such triangles are not expected in the result.
        Assert.Equal(withArea, m.TriangleCount);
        for (var i = 0; i < m.Indices.Count; i += 3)
        {
            var (a, b, c) = (m.Indices[i], m.Indices[i + 1], m.Indices[i + 2]);
            var face = Vector3.Normalize(Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]));
            // A dot product above 0.999 allows about 2.5 degrees between the unit normals, enough
            // for rounding but not for a smoothed normal.
            foreach (var v in new[] { a, b, c }) Assert.True(Vector3.Dot(m.Normals[v], face) > 0.999f, $"{shape} triangle {i / 3}");
            // unit shapes are centred: outward is away from the middle
            Assert.True(Vector3.Dot(face, (m.Positions[a] + m.Positions[b] + m.Positions[c]) / 3) > 0, $"{shape} triangle {i / 3} faces in");
        }
        // corners that already had the face normal stay shared: a box keeps its four corners a side
        if (shape == MeshShape.Box) Assert.Equal(source.Positions.Count, m.Positions.Count);
    }
}
