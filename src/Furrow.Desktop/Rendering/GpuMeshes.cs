using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Furrow.Desktop.Rendering;

/// <summary>Uploads CPU meshes once and keeps them: unit shapes by kind, terrains and merged batches by owner.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Dictionary<(MeshShape, int), Mesh> unit = new();
    private readonly Dictionary<object, (Mesh Mesh, int Version)> owned = new(ReferenceEqualityComparer.Instance);

    /// <summary>The unit shape with that many sides (round shapes only use it).</summary>
    public Mesh Unit(MeshShape shape, int sides = ShapeGeometry.RoundSides)
    {
        if (shape is not (MeshShape.Sphere or MeshShape.Cylinder or MeshShape.Capsule or MeshShape.Cone)) sides = 0;
        if (!unit.TryGetValue((shape, sides), out var mesh))
        {
            mesh = Upload(Faceted(ShapeGeometry.Build(shape, sides == 0 ? ShapeGeometry.RoundSides : sides)));
            unit[(shape, sides)] = mesh;
        }
        return mesh;
    }

    /// <summary>A mesh belonging to an owner (a terrain, a merged batch), rebuilt when its version changes.</summary>
    public Mesh Owned(object owner, int version, Func<MeshData> build)
    {
        if (owned.TryGetValue(owner, out var entry) && entry.Version == version) return entry.Mesh;
        if (owned.ContainsKey(owner)) UnloadMesh(entry.Mesh);
        var mesh = Upload(build());
        owned[owner] = (mesh, version);
        return mesh;
    }

    /// <summary>The owner's mesh if it is up to date; a frame that finds it so makes no garbage.</summary>
    public bool TryOwned(object owner, int version, out Mesh mesh)
    {
        var found = owned.TryGetValue(owner, out var entry) && entry.Version == version;
        mesh = entry.Mesh;
        return found;
    }

    private readonly List<object> gone = new();

    /// <summary>Lets go of the meshes of owners destroyed with their scene (a held owner would keep its scene alive).</summary>
    public void ForgetDestroyed()
    {
        if (owned.Count == 0) return;
        gone.Clear();
        foreach (var owner in owned.Keys)
            if (owner is Furrow.Engine.Component { IsDestroyed: true }) gone.Add(owner);
        foreach (var owner in gone) Forget(owner);
        gone.Clear();
    }

    public void Forget(object owner)
    {
        if (owned.Remove(owner, out var entry)) UnloadMesh(entry.Mesh);
    }

    /// <summary>
    /// The same triangles with each one's corners carrying its face normal (turned to the side its vertex normals
    /// face), so the lit shader can light a triangle once and pass it flat. Corners whose normal already is the
    /// face normal stay shared; round shapes' smooth corners are split. Triangles with no area are dropped.
    /// </summary>
    public static MeshData Faceted(MeshData data)
    {
        var m = new MeshData { Colors = data.Colors != null ? new List<Furrow.Engine.Color>() : null };
        var kept = new int[data.Positions.Count];
        Array.Fill(kept, -1);
        Span<int> corner = stackalloc int[3];
        for (var i = 0; i + 2 < data.Indices.Count; i += 3)
        {
            int a = data.Indices[i], b = data.Indices[i + 1], c = data.Indices[i + 2];
            var face = Vector3.Cross(data.Positions[b] - data.Positions[a], data.Positions[c] - data.Positions[a]);
            if (face.LengthSquared() < 1e-14f) continue;
            face = Vector3.Normalize(face);
            if (Vector3.Dot(face, data.Normals[a] + data.Normals[b] + data.Normals[c]) < 0) face = -face;
            corner[0] = a;
            corner[1] = b;
            corner[2] = c;
            for (var k = 0; k < 3; k++)
            {
                var v = corner[k];
                var same = Vector3.Dot(data.Normals[v], face) > 0.9999f;
                if (same && kept[v] >= 0)
                {
                    corner[k] = kept[v];
                    continue;
                }
                m.Positions.Add(data.Positions[v]);
                m.Normals.Add(face);
                m.Colors?.Add(data.Colors![v]);
                corner[k] = m.Positions.Count - 1;
                if (same) kept[v] = corner[k];
            }
            m.AddTriangle(corner[0], corner[1], corner[2]);
        }
        return m;
    }

    /// <summary>Uploads a mesh as it is: give it face normals first (<see cref="Faceted"/>), the lit shader lights by them.</summary>
    public static Mesh Upload(MeshData data)
    {
        if (data.Positions.Count > ushort.MaxValue)
            throw new InvalidOperationException($"A mesh of {data.Positions.Count} vertices is over raylib's 65535; split it.");
        var mesh = new Mesh(data.Positions.Count, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < data.Positions.Count; i++)
        {
            v[i] = data.Positions[i];
            n[i] = data.Normals[i];
        }
        for (var i = 0; i < data.Indices.Count; i++) idx[i] = (ushort)data.Indices[i];
        if (data.Colors != null)
        {
            mesh.AllocColors();
            var c = mesh.ColorsAs<byte>();
            for (var i = 0; i < data.Colors.Count; i++)
            {
                var col = data.Colors[i];
                c[i * 4] = ToByte(col.R);
                c[i * 4 + 1] = ToByte(col.G);
                c[i * 4 + 2] = ToByte(col.B);
                c[i * 4 + 3] = ToByte(col.A);
            }
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var m in unit.Values) UnloadMesh(m);
        foreach (var (m, _) in owned.Values) UnloadMesh(m);
        unit.Clear();
        owned.Clear();
    }
}
