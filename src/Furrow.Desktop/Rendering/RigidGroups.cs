using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Furrow.Engine.Color;
using Transform = Furrow.Engine.Transform;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The parts of a moving thing that do not move on it, merged into one mesh per thing and drawn with its pose: a
/// tractor's two hundred boxes and cylinders cost a draw call or two instead of one each. A part joins its thing's
/// group once it has kept its place on it (and its shape and colour) for <see cref="StillFrames"/> frames; a part
/// that moves on it (a wheel turning, a door opening, a bucket lifting), changes colour or hides leaves the group
/// and is drawn on its own, and joins again once it has been still that long. The thing is the part's nearest
/// object with a rigid body (itself or above), or else its root object.
/// <para>
/// Things made alike (a thousand crates of one prefab) merge to the same triangles: they share one mesh, known by
/// what it holds, and are drawn as instances of it, many in one call.
/// </para>
/// </summary>
internal sealed class RigidGroups : IDisposable
{
    /// <summary>Frames a part must keep its place on its thing before it is merged with it.</summary>
    public const int StillFrames = 30;

    // raylib meshes index with 16 bits
    private const int MaxVertices = ushort.MaxValue;

    private readonly Dictionary<MeshRenderer, Part> parts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Group> groups = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Shape> shapes = new();
    private readonly List<Group> drawn = new();
    private readonly List<Shape> visible = new();
    private readonly List<Part> gone = new();
    private readonly StaticGeometry geometry;
    private readonly Func<MeshData, Mesh> upload;
    private readonly Action<Mesh> unload;
    private int frame;

    /// <summary>Groups uploading through raylib (<paramref name="upload"/> and <paramref name="unload"/> replace it where there is no GPU;
    /// the data handed to <paramref name="upload"/> is only lent for the call).</summary>
    public RigidGroups(StaticGeometry geometry, Func<MeshData, Mesh>? upload = null, Action<Mesh>? unload = null)
    {
        this.geometry = geometry;
        this.upload = upload ?? GpuMeshes.Upload;
        this.unload = unload ?? UnloadMesh;
    }

    internal sealed class Part(MeshRenderer renderer, Transform anchor)
    {
        public MeshRenderer Renderer { get; } = renderer;
        public Transform Anchor { get; } = anchor;
        public int Path, Geometry, Still, Stamp;
        public EColor Color;
        public Group? Group;
    }

    /// <summary>A thing's merged parts.</summary>
    internal sealed class Group(Transform anchor)
    {
        public Transform Anchor { get; } = anchor;

        /// <summary>A machine or a walking character: what gets a soft shadow under it when there is no shadow map.</summary>
        public bool Mover { get; } = anchor.GameObject.GetComponent<VehicleController>() != null ||
                                     anchor.GameObject.GetComponent<CharacterMover>() != null ||
                                     anchor.GameObject.GetComponent<Furrow.Game.Player.HumanController>() != null;
        public readonly List<Part> Parts = new();
        public Shape? Shape;
        public bool Dirty;
        public int Seen;
        public IReadOnlyList<Mesh> Meshes => Shape?.Meshes ?? (IReadOnlyList<Mesh>)[];
    }

    /// <summary>
    /// Merged triangles in a thing's own space, shared by the things that hold the same, with their bounds there and
    /// the poses (raylib's layout) of those of them seen this frame.
    /// </summary>
    internal sealed class Shape(ulong contents)
    {
        public ulong Contents { get; } = contents;
        public readonly List<Mesh> Meshes = new();
        public Vector3 Centre, Min, Max;
        public float Radius;
        public int Users;
        public Matrix4x4[] Poses = new Matrix4x4[4];
        public int Count;
    }

    /// <summary>Groups with something to draw.</summary>
    public IReadOnlyList<Group> Groups => drawn;

    /// <summary>Parts merged into groups now.</summary>
    public int MergedParts { get; private set; }

    /// <summary>
    /// Takes the renderers that are not static scenery: parts of a group are left out, the others are added to
    /// <paramref name="alone"/> to be drawn one by one.
    /// </summary>
    public void Update(List<MeshRenderer> loose, List<MeshRenderer> alone)
    {
        frame++;
        foreach (var r in loose)
        {
            var t = r.Transform;
            var anchor = AnchorOf(t);
            // terrain, glass and hidden things stay as they are
            if (r.Shape == MeshShape.Terrain || !r.Visible || r.Look.A < 0.999f)
            {
                alone.Add(r);
                continue;
            }
            if (!parts.TryGetValue(r, out var p) || p.Anchor != anchor)
            {
                if (p != null) Leave(p);
                parts[r] = p = new Part(r, anchor) { Path = PathVersion(t, anchor), Geometry = r.GeometryVersion, Color = r.Look };
            }
            p.Stamp = frame;
            var path = PathVersion(t, anchor);
            if (path != p.Path || r.GeometryVersion != p.Geometry || r.Look != p.Color)
            {
                (p.Path, p.Geometry, p.Color, p.Still) = (path, r.GeometryVersion, r.Look, 0);
                if (p.Group != null) Leave(p);
                alone.Add(r);
                continue;
            }
            if (p.Group != null)
            {
                p.Group.Seen++;
                continue;
            }
            if (++p.Still < StillFrames)
            {
                alone.Add(r);
                continue;
            }
            if (!groups.TryGetValue(anchor, out var g)) groups[anchor] = g = new Group(anchor);
            g.Parts.Add(p);
            g.Dirty = true;
            g.Seen++;
            p.Group = g;
            alone.Add(r); // drawn alone this frame still; the group holds it from the next
        }

        // a part not handed in this frame was hidden, deactivated or destroyed
        var changed = false;
        foreach (var g in groups.Values)
        {
            if (g.Seen != g.Parts.Count)
                foreach (var p in g.Parts)
                    if (p.Stamp != frame) gone.Add(p);
            g.Seen = 0;
        }
        foreach (var p in gone)
        {
            Leave(p);
            parts.Remove(p.Renderer);
        }
        gone.Clear();
        if (parts.Count > 4 * Math.Max(64, loose.Count))
            foreach (var stale in parts.Where(e => e.Value.Stamp != frame).Select(e => e.Key).ToList()) parts.Remove(stale);

        List<Transform>? empty = null;
        foreach (var g in groups.Values)
        {
            if (!g.Dirty) continue;

            Rebuild(g);

            changed = true;
            if (g.Parts.Count == 0) (empty ??= new()).Add(g.Anchor);
        }
        if (empty != null) foreach (var a in empty) groups.Remove(a);
        if (!changed) return;
        drawn.Clear();
        MergedParts = 0;
        foreach (var g in groups.Values)
        {
            if (g.Shape is not { Meshes.Count: > 0 }) continue;
            drawn.Add(g);
            MergedParts += g.Parts.Count;
        }
    }

    private static Transform AnchorOf(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
            if (x.GameObject.GetComponent<Rigidbody>() != null) return x;
        return t.Root;
    }

    /// <summary>
    /// The poses of the groups in view this frame, gathered by the mesh they share: each returned shape's
    /// <see cref="Shape.Poses"/> holds <see cref="Shape.Count"/> of them. <paramref name="sees"/> tells a sphere in view.
    /// </summary>
    public IReadOnlyList<Shape> Gather(Func<Vector3, float, bool> sees, out int culled)
    {
        culled = 0;
        visible.Clear();
        foreach (var g in drawn)
        {
            var shape = g.Shape!;
            var model = g.Anchor.LocalToWorldMatrix;
            var scale = MathF.Sqrt(MathF.Max(Axis(model.M11, model.M12, model.M13), MathF.Max(Axis(model.M21, model.M22, model.M23), Axis(model.M31, model.M32, model.M33))));
            if (!sees(Vector3.Transform(shape.Centre, model), shape.Radius * scale))
            {
                culled++;
                continue;
            }
            if (shape.Count == 0) visible.Add(shape);
            if (shape.Count == shape.Poses.Length) Array.Resize(ref shape.Poses, shape.Count * 2);
            shape.Poses[shape.Count++] = Matrix4x4.Transpose(model);
        }
        return visible;
    }

    /// <summary>Forgets the poses gathered for this frame (call after drawing them).</summary>
    public void EndFrame()
    {
        foreach (var shape in visible) shape.Count = 0;
        visible.Clear();
    }

    private static float Axis(float x, float y, float z) => x * x + y * y + z * z;

    /// <summary>A number that changes when any transform between the part and its thing moves on its parent.</summary>
    private static int PathVersion(Transform t, Transform anchor)
    {
        var v = 17;
        for (; t != anchor && t.Parent != null; t = t.Parent) v = v * 31 + t.LocalVersion;
        return v;
    }

    private static void Leave(Part p)
    {
        if (p.Group == null) return;
        p.Group.Parts.Remove(p);
        p.Group.Dirty = true;
        p.Group = null;
        p.Still = 0;
    }

    private void Rebuild(Group g)
    {
        g.Dirty = false;
        Release(g);
        if (g.Parts.Count == 0) return;
        var contents = 0UL;
        foreach (var p in g.Parts) contents += StaticBatches.Mix(Signature(p));
        if (!shapes.TryGetValue(contents, out var shape)) shapes[contents] = shape = Build(g, contents);
        shape.Users++;
        g.Shape = shape;
    }

    private void Release(Group g)
    {
        if (g.Shape is not { } shape) return;
        g.Shape = null;
        if (--shape.Users > 0) return;
        foreach (var m in shape.Meshes) unload(m);
        shapes.Remove(shape.Contents);
    }

    private Shape Build(Group g, ulong contents)
    {
        var shape = new Shape(contents);
        var current = Emptied(merging);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Parts)
        {
            if (geometry.Unit(p.Renderer) is not { } unit) continue;
            if (current.Positions.Count + unit.Positions.Count > MaxVertices && current.Positions.Count > 0)
            {
                shape.Meshes.Add(upload(current));
                Emptied(current);
            }
            var first = current.Positions.Count;
            current.Append(unit, Relative(p.Renderer, g.Anchor), p.Renderer.Look);
            for (var i = first; i < current.Positions.Count; i++)
            {
                min = Vector3.Min(min, current.Positions[i]);
                max = Vector3.Max(max, current.Positions[i]);
            }
        }
        if (current.Positions.Count > 0) shape.Meshes.Add(upload(current));
        shape.Centre = (min + max) / 2;
        shape.Radius = (max - min).Length() / 2;
        (shape.Min, shape.Max) = (min, max);
        return shape;
    }

    // the triangles being merged: upload copies them, so one set of lists serves every merge, a moving arm's
    // stops included, without building them again
    private readonly MeshData merging = new() { Colors = new List<EColor>() };

    private static MeshData Emptied(MeshData m)
    {
        m.Positions.Clear();
        m.Normals.Clear();
        m.Colors!.Clear();
        m.Indices.Clear();
        return m;
    }

    /// <summary>
    /// A part's unit shape into its thing's space, from the local poses between them: exactly the same numbers for
    /// every copy of a prefab, wherever it stands, so copies find the same merged mesh.
    /// </summary>
    private static Matrix4x4 Relative(MeshRenderer r, Transform anchor)
    {
        var m = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset);
        for (var t = r.Transform; t != anchor && t != null; t = t.Parent)
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return m;
    }

    private static ulong Signature(Part p)
    {
        var r = p.Renderer;
        var h = 0xCBF29CE484222325UL;
        void Add(uint v) => h = (h ^ v) * 0x100000001B3UL;
        void F(float f) => Add(BitConverter.SingleToUInt32Bits(f == 0 ? 0f : f));
        Add((uint)r.Shape);
        Add((uint)r.Sides);
        var m = Relative(r, p.Anchor);
        F(m.M11); F(m.M12); F(m.M13); F(m.M21); F(m.M22); F(m.M23); F(m.M31); F(m.M32); F(m.M33); F(m.M41); F(m.M42); F(m.M43);
        F(r.Look.R); F(r.Look.G); F(r.Look.B); F(r.Look.A);
        return h;
    }

    public void Dispose()
    {
        foreach (var shape in shapes.Values)
            foreach (var m in shape.Meshes) unload(m);
        shapes.Clear();
        groups.Clear();
        drawn.Clear();
        parts.Clear();
    }
}
