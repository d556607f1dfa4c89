using System.Numerics;

namespace Furrow.Engine;

/// <summary>Triangle geometry on the CPU: positions, normals, optional colours, counter-clockwise triangles seen from outside.</summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Color>? Colors { get; set; }
    public List<int> Indices { get; } = new();

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors?.Add(Color.White);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A flat quad from four corners in counter-clockwise order seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n), j = AddVertex(b, n), k = AddVertex(c, n), l = AddVertex(d, n);
        AddTriangle(i, j, k);
        AddTriangle(i, k, l);
    }

    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        AddTriangle(AddVertex(a, n), AddVertex(b, n), AddVertex(c, n));
    }

    /// <summary>Appends another mesh transformed by a matrix, tinted with a colour (for merged scenery).</summary>
    public void Append(MeshData other, Matrix4x4 transform, Color tint)
    {
        Colors ??= Enumerable.Repeat(Color.White, Positions.Count).ToList();
        var offset = Positions.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (var i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            Normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.Normals[i], normalMatrix)));
            Colors.Add(other.Colors?[i] is { } c ? new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A) : tint);
        }
        // a mirroring transform flips the winding
        var flip = transform.GetDeterminant() < 0;
        for (var i = 0; i < other.Indices.Count; i += 3)
        {
            var a = other.Indices[i] + offset;
            var b = other.Indices[i + 1] + offset;
            var c = other.Indices[i + 2] + offset;
            if (flip) AddTriangle(a, c, b);
            else AddTriangle(a, b, c);
        }
    }
}

/// <summary>Hand-built low-poly shapes of unit size (1 m across, centred), as the renderer and merged scenery use them.</summary>
public static class ShapeGeometry
{
    /// <summary>Sides of round shapes: enough to read as round, few enough for software rendering.</summary>
    public const int RoundSides = 12;

    public static MeshData Build(MeshShape shape) => Build(shape, RoundSides);

    /// <summary>A unit shape; round shapes get <paramref name="sides"/> sides (a sphere half as many stacks, at least 3).</summary>
    public static MeshData Build(MeshShape shape, int sides) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Sphere(sides, Math.Max(3, sides / 2)),
        MeshShape.Cylinder => Cylinder(sides),
        MeshShape.Capsule => Capsule(sides),
        MeshShape.Cone => Cone(sides),
        MeshShape.Plane => Plane(),
        MeshShape.Wedge => Wedge(),
        _ => throw new ArgumentException($"{shape} has no unit geometry; terrain is built from its height grid.", nameof(shape)),
    };

    public static MeshData Box()
    {
        var m = new MeshData();
        const float h = 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        m.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));      // +Z
        m.AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));  // −Z
        m.AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));      // +X
        m.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));  // −X
        m.AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));      // +Y
        m.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));  // −Y
        return m;
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        m.AddQuad(new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f));
        return m;
    }

    /// <summary>A ramp: full height at −Z, sloping down to nothing at +Z.</summary>
    public static MeshData Wedge()
    {
        var m = new MeshData();
        const float h = 0.5f;
        Vector3 b0 = new(-h, -h, h), b1 = new(h, -h, h), b2 = new(h, -h, -h), b3 = new(-h, -h, -h);
        Vector3 t2 = new(h, h, -h), t3 = new(-h, h, -h);
        m.AddQuad(b3, b2, b1, b0);            // bottom
        m.AddQuad(b2, b3, t3, t2);            // back
        m.AddQuad(b0, b1, t2, t3);            // slope
        m.AddFlatTriangle(b1, b2, t2);        // +X side
        m.AddFlatTriangle(b3, b0, t3);        // −X side
        return m;
    }

    public static MeshData Cylinder(int sides)
    {
        var m = new MeshData();
        AddRing(m, sides, -0.5f, 0.5f, 0.5f, 0.5f);
        AddCap(m, sides, 0.5f, 0.5f, up: true);
        AddCap(m, sides, -0.5f, 0.5f, up: false);
        return m;
    }

    public static MeshData Cone(int sides)
    {
        var m = new MeshData();
        var tip = new Vector3(0, 0.5f, 0);
        for (var i = 0; i < sides; i++)
        {
            var a = Ring(i, sides, 0.5f, -0.5f);
            var b = Ring(i + 1, sides, 0.5f, -0.5f);
            m.AddFlatTriangle(a, b, tip);
        }
        AddCap(m, sides, -0.5f, 0.5f, up: false);
        return m;
    }

    public static MeshData Sphere(int sides, int stacks)
    {
        var m = new MeshData();
        for (var s = 0; s <= stacks; s++)
        {
            var phi = MathF.PI * s / stacks;
            for (var i = 0; i <= sides; i++)
            {
                var theta = 2 * MathF.PI * i / sides;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
                m.AddVertex(n * 0.5f, n);
            }
        }
        for (var s = 0; s < stacks; s++)
        for (var i = 0; i < sides; i++)
        {
            int a = s * (sides + 1) + i, b = a + sides + 1;
            if (s > 0) m.AddTriangle(a, b, a + 1);
            if (s < stacks - 1) m.AddTriangle(a + 1, b, b + 1);
        }
        return m;
    }

    /// <summary>A capsule 1 m tall and 0.5 m across: a cylinder with two domes.</summary>
    public static MeshData Capsule(int sides)
    {
        var m = new MeshData();
        const float r = 0.25f, half = 0.25f;
        AddRing(m, sides, -half, half, r, r);
        foreach (var up in new[] { true, false })
        {
            var sign = up ? 1f : -1f;
            const int rings = 3;
            for (var k = 0; k < rings; k++)
            {
                float a0 = MathF.PI / 2 * k / rings, a1 = MathF.PI / 2 * (k + 1) / rings;
                float y0 = sign * (half + r * MathF.Sin(a0)), y1 = sign * (half + r * MathF.Sin(a1));
                float r0 = r * MathF.Cos(a0), r1 = r * MathF.Cos(a1);
                if (up) AddRing(m, sides, y0, y1, r0, r1);
                else AddRing(m, sides, y1, y0, r1, r0);
            }
        }
        return m;
    }

    private static Vector3 Ring(int i, int sides, float radius, float y)
    {
        var a = 2 * MathF.PI * i / sides;
        return new Vector3(radius * MathF.Cos(a), y, -radius * MathF.Sin(a));
    }

    private static void AddRing(MeshData m, int sides, float y0, float y1, float r0, float r1)
    {
        var slope = (r0 - r1) / MathF.Max(1e-4f, y1 - y0);
        var first = m.Positions.Count;
        for (var i = 0; i <= sides; i++)
        {
            var a = 2 * MathF.PI * i / sides;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(a), slope, -MathF.Sin(a)));
            m.AddVertex(Ring(i, sides, r0, y0), n);
            m.AddVertex(Ring(i, sides, r1, y1), n);
        }
        for (var i = 0; i < sides; i++)
        {
            int a = first + i * 2, b = a + 1, c = a + 2, d = a + 3;
            m.AddTriangle(a, c, d);
            m.AddTriangle(a, d, b);
        }
    }

    private static void AddCap(MeshData m, int sides, float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = m.AddVertex(new Vector3(0, y, 0), n);
        var first = m.Positions.Count;
        for (var i = 0; i < sides; i++) m.AddVertex(Ring(i, sides, radius, y), n);
        for (var i = 0; i < sides; i++)
        {
            int a = first + i, b = first + (i + 1) % sides;
            if (up) m.AddTriangle(centre, a, b);
            else m.AddTriangle(centre, b, a);
        }
    }

    /// <summary>
    /// Terrain triangles from a height grid, centred on the origin, flat-shaded facets, split along the same
    /// diagonal as <see cref="TerrainCollider"/> so wheels touch the ground that is drawn. With cell colours the
    /// mesh carries them as vertex colours. Level cells of one height and colour (yards, fields, quarry floors)
    /// are joined into large rectangles: the same surface for far fewer triangles, which software rendering pays for.
    /// </summary>
    public static MeshData Terrain(HeightGrid grid)
    {
        var m = new MeshData();
        var coloured = grid.CellColors.Length > 0;
        if (coloured) m.Colors = new List<Color>();
        int cols = grid.Columns - 1, rows = grid.Rows - 1;
        float ox = cols * grid.CellSize / 2, oz = rows * grid.CellSize / 2;
        float H(int x, int z) => grid.Heights[z * grid.Columns + x];
        Vector3 P(int x, int z) => new(x * grid.CellSize - ox, H(x, z), z * grid.CellSize - oz);
        bool Level(int x, int z) => H(x, z) == H(x + 1, z) && H(x, z) == H(x, z + 1) && H(x, z) == H(x + 1, z + 1);
        bool Joins(int x, int z, int x0, int z0) => Level(x, z) && H(x, z) == H(x0, z0) && grid.CellColor(x, z) == grid.CellColor(x0, z0);
        var done = new bool[cols * rows];
        void Paint(int first, Color c)
        {
            if (coloured) for (var i = first; i < m.Positions.Count; i++) m.Colors![i] = c;
        }
        for (var z = 0; z < rows; z++)
        for (var x = 0; x < cols; x++)
        {
            if (done[z * cols + x]) continue;
            var first = m.Positions.Count;
            if (!Level(x, z))
            {
                // counter-clockwise seen from above (+Y), diagonal from (x+1, z) to (x, z+1)
                m.AddFlatTriangle(P(x, z), P(x, z + 1), P(x + 1, z));
                m.AddFlatTriangle(P(x + 1, z), P(x, z + 1), P(x + 1, z + 1));
                Paint(first, grid.CellColor(x, z));
                continue;
            }
            // grow a rectangle of like cells: along X first, then row by row along Z
            var x1 = x + 1;
            while (x1 < cols && !done[z * cols + x1] && Joins(x1, z, x, z)) x1++;
            var z1 = z + 1;
            while (z1 < rows && Enumerable.Range(x, x1 - x).All(i => !done[z1 * cols + i] && Joins(i, z1, x, z))) z1++;
            for (var j = z; j < z1; j++)
                for (var i = x; i < x1; i++) done[j * cols + i] = true;
            m.AddQuad(P(x, z), P(x, z1), P(x1, z1), P(x1, z));
            Paint(first, grid.CellColor(x, z));
        }
        return m;
    }
}
