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
            mesh = Upload(ShapeGeometry.Build(shape, sides == 0 ? ShapeGeometry.RoundSides : sides));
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

    public void Forget(object owner)
    {
        if (owned.Remove(owner, out var entry)) UnloadMesh(entry.Mesh);
    }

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
