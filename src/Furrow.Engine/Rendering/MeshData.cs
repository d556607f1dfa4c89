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
    public static MeshData Terrain(HeightGrid grid) => Terrain(grid, 0, 0, grid.Columns - 1, grid.Rows - 1, 1);

    /// <summary>
    /// The terrain of the cells from (<paramref name="x0"/>, <paramref name="z0"/>) up to, not including,
    /// (<paramref name="x1"/>, <paramref name="z1"/>), rectangles joined only inside that range. With a
    /// <paramref name="step"/> over 1 it is a coarse version for far away: cells of step × step grid cells
    /// (heights from their corners, the colour most of them have), whose edges on the range's border keep every
    /// grid point, so a coarse range and a full one side by side meet without a crack.
    /// </summary>
    public static MeshData Terrain(HeightGrid grid, int x0, int z0, int x1, int z1, int step)
    {
        var m = new MeshData();
        var coloured = grid.CellColors.Length > 0;
        if (coloured) m.Colors = new List<Color>();
        int cols = grid.Columns - 1, rows = grid.Rows - 1;
        x0 = Math.Clamp(x0, 0, cols);
        x1 = Math.Clamp(x1, x0, cols);
        z0 = Math.Clamp(z0, 0, rows);
        z1 = Math.Clamp(z1, z0, rows);
        step = Math.Max(1, step);
        float ox = cols * grid.CellSize / 2, oz = rows * grid.CellSize / 2;
        float H(int x, int z) => grid.Heights[z * grid.Columns + x];
        Vector3 P(int x, int z) => new(x * grid.CellSize - ox, H(x, z), z * grid.CellSize - oz);

        // the cells of this mesh: step × step grid cells from the range's corner, the last ones cut by its far edges
        int nx = (x1 - x0 + step - 1) / step, nz = (z1 - z0 + step - 1) / step;
        int X(int i) => Math.Min(x0 + i * step, x1);
        int Z(int j) => Math.Min(z0 + j * step, z1);
        Color ColourOf(int i, int j)
        {
            if (step == 1) return grid.CellColor(X(i), Z(j));
            Color best = grid.CellColor(X(i), Z(j));
            var bestCount = 0;
            for (var z = Z(j); z < Z(j + 1); z++)
            for (var x = X(i); x < X(i + 1); x++)
            {
                var c = grid.CellColor(x, z);
                var count = 0;
                for (var zz = Z(j); zz < Z(j + 1); zz++)
                for (var xx = X(i); xx < X(i + 1); xx++)
                    if (grid.CellColor(xx, zz) == c) count++;
                if (count > bestCount)
                {
                    best = c;
                    bestCount = count;
                }
            }
            return best;
        }
        // level: every grid point of the cell at one height and every grid cell of it one colour
        bool Level(int i, int j)
        {
            var h = H(X(i), Z(j));
            var c = grid.CellColor(X(i), Z(j));
            for (var z = Z(j); z <= Z(j + 1); z++)
            for (var x = X(i); x <= X(i + 1); x++)
            {
                if (H(x, z) != h) return false;
                if (x < X(i + 1) && z < Z(j + 1) && grid.CellColor(x, z) != c) return false;
            }
            return true;
        }
        bool Joins(int i, int j, int i0, int j0) =>
            Level(i, j) && H(X(i), Z(j)) == H(X(i0), Z(j0)) && grid.CellColor(X(i), Z(j)) == grid.CellColor(X(i0), Z(j0));
        var done = new bool[nx * nz];
        void Paint(int first, Color c)
        {
            if (coloured) for (var k = first; k < m.Positions.Count; k++) m.Colors![k] = c;
        }
        var ring = new List<Vector3>();
        for (var j = 0; j < nz; j++)
        for (var i = 0; i < nx; i++)
        {
            if (done[j * nx + i]) continue;
            var first = m.Positions.Count;
            int xa = X(i), xb = X(i + 1), za = Z(j), zb = Z(j + 1);
            if (!Level(i, j))
            {
                if (step == 1 || (xb - xa == 1 && zb - za == 1))
                {
                    // counter-clockwise seen from above (+Y), diagonal from (x+1, z) to (x, z+1)
                    m.AddFlatTriangle(P(xa, za), P(xa, zb), P(xb, za));
                    m.AddFlatTriangle(P(xb, za), P(xa, zb), P(xb, zb));
                }
                else
                {
                    // the outline counter-clockwise from above, with every grid point on the range's border
                    ring.Clear();
                    bool west = xa == x0, east = xb == x1, north = za == z0, south = zb == z1;
                    for (var z = za; z < zb; z += west ? 1 : zb - za) ring.Add(P(xa, z));
                    for (var x = xa; x < xb; x += south ? 1 : xb - xa) ring.Add(P(x, zb));
                    for (var z = zb; z > za; z -= east ? 1 : zb - za) ring.Add(P(xb, z));
                    for (var x = xb; x > xa; x -= north ? 1 : xb - xa) ring.Add(P(x, za));
                    // fan from a corner neither of whose sides is split; a cell split on opposite sides stays whole
                    var corners = new[] { P(xa, za), P(xa, zb), P(xb, zb), P(xb, za) };
                    var apex = !west && !north ? 0 : !west && !south ? 1 : !south && !east ? 2 : !east && !north ? 3 : -1;
                    if (apex < 0)
                    {
                        for (var z = za; z < zb; z++)
                        for (var x = xa; x < xb; x++)
                        {
                            var cell = m.Positions.Count;
                            m.AddFlatTriangle(P(x, z), P(x, z + 1), P(x + 1, z));
                            m.AddFlatTriangle(P(x + 1, z), P(x, z + 1), P(x + 1, z + 1));
                            Paint(cell, grid.CellColor(x, z));
                        }
                        continue;
                    }
                    else
                    {
                        var start = ring.IndexOf(corners[apex]);
                        for (var k = 1; k < ring.Count - 1; k++)
                            m.AddFlatTriangle(ring[start], ring[(start + k) % ring.Count], ring[(start + k + 1) % ring.Count]);
                    }
                }
                Paint(first, ColourOf(i, j));
                continue;
            }
            // grow a rectangle of like cells: along X first, then row by row along Z
            var i1 = i + 1;
            while (i1 < nx && !done[j * nx + i1] && Joins(i1, j, i, j)) i1++;
            var j1 = j + 1;
            while (j1 < nz && Enumerable.Range(i, i1 - i).All(k => !done[j1 * nx + k] && Joins(k, j1, i, j))) j1++;
            for (var b = j; b < j1; b++)
                for (var a = i; a < i1; a++) done[b * nx + a] = true;
            m.AddQuad(P(X(i), Z(j)), P(X(i), Z(j1)), P(X(i1), Z(j1)), P(X(i1), Z(j)));
            Paint(first, grid.CellColor(X(i), Z(j)));
        }
        return m;
    }
}
