using System.Numerics;

namespace Furrow.Engine.Tests.Rendering;

public class ShapeGeometryTests
{
    public static TheoryData<MeshShape, int> Shapes => new()
    {
        { MeshShape.Box, 12 },
        { MeshShape.Wedge, 8 },
        { MeshShape.Cylinder, 48 },
        { MeshShape.Cone, 24 },
        { MeshShape.Sphere, 120 },
        { MeshShape.Capsule, 168 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Convex_shapes_face_outwards_fit_the_unit_size_and_stay_low_poly(MeshShape shape, int maxTriangles)
    {
        var m = ShapeGeometry.Build(shape);
        Assert.InRange(m.TriangleCount, 1, maxTriangles);
        Assert.All(m.Positions, p => Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{p} is outside the unit size"));
        for (var i = 0; i < m.Indices.Count; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate pole slivers are harmless
            // convex: every vertex lies behind every face's plane
            var n = Vector3.Normalize(face);
            Assert.True(m.Positions.All(p => Vector3.Dot(n, p - a) <= 1e-4f), $"{shape}: triangle {i / 3} at {(a + b + c) / 3} faces inwards");
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[i]]) > 0, $"{shape}: triangle {i / 3} disagrees with its vertex normal");
        }
    }

    [Fact]
    public void Terrain_faces_up_and_follows_the_grid_heights()
    {
        var rt = new Runtime();
        var grid = rt.CreateObject("t").AddComponent<HeightGrid>();
        grid.Columns = 3;
        grid.Rows = 3;
        grid.CellSize = 2;
        grid.Heights = [0, 0, 0, 0, 4, 0, 0, 0, 0];
        var m = ShapeGeometry.Terrain(grid);
        Assert.Equal(8, m.TriangleCount);
        Assert.All(m.Normals, n => Assert.True(n.Y > 0));
        Assert.Contains(new Vector3(0, 4, 0), m.Positions);
        Assert.Equal(4f, grid.SampleLocal(0, 0));
        Assert.Equal(2f, grid.SampleLocal(1, 0), 4);
        Assert.Equal(0f, grid.SampleLocal(50, 50));
    }

    [Fact]
    public void Level_ground_of_one_colour_joins_into_rectangles_and_keeps_its_height_and_colour()
    {
        var rt = new Runtime();
        var grid = rt.CreateObject("t").AddComponent<HeightGrid>();
        grid.Columns = 5;
        grid.Rows = 5;
        grid.CellSize = 1;
        // level at 1 m except a bump at the corner point (4, 4); the left column of cells is another colour
        grid.Heights = Enumerable.Repeat(1f, 25).ToArray();
        grid.Heights[24] = 3;
        grid.Palette = [new Color(1, 0, 0), new Color(0, 1, 0)];
        grid.CellColors = Enumerable.Range(0, 16).Select(i => i % 4 == 0 ? 0 : 1).ToArray();
        var m = ShapeGeometry.Terrain(grid);

        // 32 triangles unjoined; joined: the red column, a green 3 x 3 block, the green rest of the top row, the bumped cell
        Assert.Equal(8, m.TriangleCount);
        Assert.Contains(new Vector3(2, 3, 2), m.Positions);
        Assert.All(m.Positions, p => Assert.Equal(grid.Heights[(int)(p.Z + 2) * 5 + (int)(p.X + 2)], p.Y));
        var area = 0f;
        for (var i = 0; i < m.Indices.Count; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            var up = Vector3.Cross(b - a, c - a).Y;
            Assert.True(up > 0, $"triangle {i / 3} faces down");
            area += up / 2;
            // each triangle has the colour of the cells it covers
            var centre = (a + b + c) / 3;
            Assert.Equal(grid.CellColor((int)(centre.X + 2), (int)(centre.Z + 2)), m.Colors![m.Indices[i]]);
        }
        // and together they cover the whole 4 x 4 m once
        Assert.Equal(16f, area, 3);
    }

    [Fact]
    public void Appending_a_mirrored_copy_keeps_it_facing_outwards()
    {
        var merged = new MeshData();
        merged.Append(ShapeGeometry.Box(), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), Color.White);
        for (var i = 0; i < merged.Indices.Count; i += 3)
        {
            Vector3 a = merged.Positions[merged.Indices[i]], b = merged.Positions[merged.Indices[i + 1]], c = merged.Positions[merged.Indices[i + 2]];
            var centre = (a + b + c) / 3 - new Vector3(5, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre) > 0);
        }
        Assert.Equal(24, merged.Colors!.Count);
    }

    [Theory]
    [InlineData(1, 2)]   // a whole range beside a coarse one
    [InlineData(2, 2)]
    [InlineData(2, 1)]
    public void Terrain_ranges_side_by_side_cover_their_cells_once_and_meet_without_a_crack(int leftStep, int rightStep)
    {
        var rt = new Runtime();
        var grid = rt.CreateObject("t").AddComponent<HeightGrid>();
        grid.Columns = 12;
        grid.Rows = 8;
        grid.CellSize = 1;
        // hilly with a level patch, so joined rectangles, coarse cells and split border cells all meet
        grid.Heights = Enumerable.Range(0, 96).Select(i => i % 12 is >= 2 and <= 4 && i / 12 <= 3 ? 1f : MathF.Round(MathF.Sin(i * 1.7f) * 2, 2)).ToArray();
        var left = ShapeGeometry.Terrain(grid, 0, 0, 5, 7, leftStep);
        var right = ShapeGeometry.Terrain(grid, 5, 0, 11, 7, rightStep);

        // the cells once each: the areas seen from above add up to the ranges, every triangle faces up
        static float Area(MeshData m)
        {
            var sum = 0f;
            for (var i = 0; i < m.Indices.Count; i += 3)
            {
                Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
                var up = Vector3.Cross(b - a, c - a).Y / 2;
                Assert.True(up > 1e-4f, $"triangle {i / 3} faces down or has no area");
                sum += up;
            }
            return sum;
        }
        Assert.Equal(5 * 7, Area(left), 3);
        Assert.Equal(6 * 7, Area(right), 3);
        // every corner stands on a grid point at its height
        foreach (var p in left.Positions.Concat(right.Positions))
            Assert.Equal(grid.Heights[(int)MathF.Round(p.Z + 3.5f) * 12 + (int)MathF.Round(p.X + 5.5f)], p.Y);

        // no crack: along the line between them both have an edge between each pair of neighbouring grid points
        static HashSet<(float, float)> Seam(MeshData m, float x)
        {
            var edges = new HashSet<(float, float)>();
            for (var i = 0; i < m.Indices.Count; i += 3)
                for (var k = 0; k < 3; k++)
                {
                    Vector3 a = m.Positions[m.Indices[i + k]], b = m.Positions[m.Indices[i + (k + 1) % 3]];
                    if (MathF.Abs(a.X - x) < 1e-4f && MathF.Abs(b.X - x) < 1e-4f) edges.Add((MathF.Min(a.Z, b.Z), MathF.Max(a.Z, b.Z)));
                }
            return edges;
        }
        var seamX = 5 - 5.5f;
        var leftSeam = Seam(left, seamX);
        var rightSeam = Seam(right, seamX);
        // where the ground is level along the line an edge may span several points; elsewhere both match point for point
        for (var z = 0; z < 7; z++)
        {
            float z0 = z - 3.5f, z1 = z0 + 1;
            var level = grid.Heights[z * 12 + 5] == grid.Heights[(z + 1) * 12 + 5];
            if (!level) Assert.True(leftSeam.Contains((z0, z1)) && rightSeam.Contains((z0, z1)), $"seam at z {z0}..{z1}");
        }
        if (leftStep > 1) Assert.True(left.TriangleCount < ShapeGeometry.Terrain(grid, 0, 0, 5, 7, 1).TriangleCount);
    }
}
