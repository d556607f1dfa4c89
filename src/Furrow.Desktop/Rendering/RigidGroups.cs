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
/// and is drawn on its own, and joins again once it has been still that long. The thing is the part's root object.
/// </summary>
internal sealed class RigidGroups : IDisposable
{
    /// <summary>Frames a part must keep its place on its thing before it is merged with it.</summary>
    public const int StillFrames = 30;

    // raylib meshes index with 16 bits
    private const int MaxVertices = ushort.MaxValue;

    private readonly Dictionary<MeshRenderer, Part> parts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Group> groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> drawn = new();
    private readonly List<Part> gone = new();
    private readonly StaticGeometry geometry;
    private readonly Func<MeshData, Mesh> upload;
    private readonly Action<Mesh> unload;
    private int frame;

    /// <summary>Groups uploading through raylib (<paramref name="upload"/> and <paramref name="unload"/> replace it where there is no GPU).</summary>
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

    /// <summary>A thing's merged parts, in the thing's own space, and their bounds there.</summary>
    internal sealed class Group(Transform anchor)
    {
        public Transform Anchor { get; } = anchor;
        public readonly List<Part> Parts = new();
        public readonly List<Mesh> Meshes = new();
        public Vector3 Centre;
        public float Radius;
        public bool Dirty;
        public int Seen;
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
            var anchor = t.Root;
            // a thing of one renderer gains nothing; terrain, glass and hidden things stay as they are
            if (anchor == t || r.Shape == MeshShape.Terrain || !r.Visible || r.Color.A < 0.999f)
            {
                alone.Add(r);
                continue;
            }
            if (!parts.TryGetValue(r, out var p) || p.Anchor != anchor)
            {
                if (p != null) Leave(p);
                parts[r] = p = new Part(r, anchor) { Path = PathVersion(t, anchor), Geometry = r.GeometryVersion, Color = r.Color };
            }
            p.Stamp = frame;
            var path = PathVersion(t, anchor);
            if (path != p.Path || r.GeometryVersion != p.Geometry || r.Color != p.Color)
            {
                (p.Path, p.Geometry, p.Color, p.Still) = (path, r.GeometryVersion, r.Color, 0);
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
            if (g.Meshes.Count == 0) continue;
            drawn.Add(g);
            MergedParts += g.Parts.Count;
        }
    }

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
        foreach (var m in g.Meshes) unload(m);
        g.Meshes.Clear();
        if (g.Parts.Count == 0) return;
        Matrix4x4.Invert(g.Anchor.LocalToWorldMatrix, out var toAnchor);
        var current = new MeshData { Colors = new List<EColor>() };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Parts)
        {
            if (geometry.Unit(p.Renderer) is not { } unit) continue;
            if (current.Positions.Count + unit.Positions.Count > MaxVertices && current.Positions.Count > 0)
            {
                g.Meshes.Add(upload(current));
                current = new MeshData { Colors = new List<EColor>() };
            }
            var first = current.Positions.Count;
            current.Append(unit, SceneRenderer.UnitModel(p.Renderer) * toAnchor, p.Renderer.Color);
            for (var i = first; i < current.Positions.Count; i++)
            {
                min = Vector3.Min(min, current.Positions[i]);
                max = Vector3.Max(max, current.Positions[i]);
            }
        }
        if (current.Positions.Count > 0) g.Meshes.Add(upload(current));
        g.Centre = (min + max) / 2;
        g.Radius = (max - min).Length() / 2;
    }

    public void Dispose()
    {
        foreach (var g in groups.Values)
            foreach (var m in g.Meshes) unload(m);
        groups.Clear();
        drawn.Clear();
        parts.Clear();
    }
}
