using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Furrow.Engine.Color;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Static scenery merged into a few meshes per square chunk of the world, with the renderers' colours baked into
/// vertex colours, so a whole farmyard costs a handful of draw calls. A static renderer joins a batch the first
/// frame it is seen. Once a batched renderer moves, changes shape or colour, is hidden or deactivated, it leaves
/// its batch for good and is drawn on its own; the batch is rebuilt without it.
/// <para>
/// Things are drawn only as far as they are worth their triangles, by their size (<see cref="Tier"/>): details
/// near, middle-sized things whole near and with fewer sides beyond, the ground with coarser cells far away. So
/// that this costs no draw calls, each chunk keeps one mesh per distance band (<see cref="Band"/>) holding all
/// that is drawn in that band, and draws only the band its distance falls in.
/// </para>
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>What a static thing is, for how far it is drawn and in which version.</summary>
    public enum Tier
    {
        /// <summary>Small things (posts, window frames, bales), drawn within <see cref="DetailDistance"/>.</summary>
        Detail,

        /// <summary>Middle-sized things (tree parts, rails, sheds): whole within <see cref="SimpleDistance"/>, with fewer sides beyond.</summary>
        Middle,

        /// <summary>A ground cut along chunk lines: whole within <see cref="SimpleGroundDistance"/>, with cells twice as large beyond.</summary>
        Ground,

        /// <summary>Big things (and a ground that has no simple version), whole to the far plane.</summary>
        Large,
    }

    /// <summary>Distances from a chunk at which one of its meshes is drawn; exactly one band holds any distance.</summary>
    public enum Band
    {
        /// <summary>Within <see cref="SimpleDistance"/>.</summary>
        Near,

        /// <summary>Beyond <see cref="SimpleDistance"/>, within <see cref="DetailDistance"/>.</summary>
        Middle,

        /// <summary>Beyond <see cref="DetailDistance"/>, within <see cref="SimpleGroundDistance"/>.</summary>
        Far,

        /// <summary>Beyond <see cref="SimpleGroundDistance"/>.</summary>
        Farthest,
    }

    /// <summary>Metres along X and Z of one chunk: small enough to skip what is off screen, large enough to keep batches few.</summary>
    public const float ChunkSize = 64f;

    /// <summary>
    /// Static things smaller than this (metres, largest side) are details: posts, window frames, bales, stones.
    /// They go in batches of their own that are drawn only within <see cref="DetailDistance"/>.
    /// </summary>
    public const float DetailSize = 2.5f;

    /// <summary>Metres beyond which a chunk's details are left out: a few pixels each there, and half lost in the fog.</summary>
    public const float DetailDistance = 150f;

    /// <summary>Static things smaller than this (largest side, metres) but no details are middle-sized: tree parts, rails, poles.</summary>
    public const float MiddleSize = 8f;

    /// <summary>
    /// Metres beyond which middle-sized things are drawn with fewer sides: a tree there is some 30 pixels tall, and
    /// hexagon or square makes no difference a player sees, while the forests beyond are most of a view's triangles.
    /// </summary>
    public const float SimpleDistance = 130f;

    /// <summary>
    /// Metres beyond which a ground is drawn with cells of 8 m instead of 4: there the fog is more than half the
    /// colour and a cell a few pixels, while the far half of a view across the world is half its triangles.
    /// </summary>
    public const float SimpleGroundDistance = 240f;

    /// <summary>The tier of an opaque static thing whose world bounds are <paramref name="extent"/> across.</summary>
    public static Tier TierOf(Vector3 extent)
    {
        var largest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        return largest < DetailSize ? Tier.Detail : largest < MiddleSize ? Tier.Middle : Tier.Large;
    }

    /// <summary>The band of a chunk whose footprint is <paramref name="distance"/> metres from the eye.</summary>
    public static Band BandAt(float distance) =>
        distance <= SimpleDistance ? Band.Near : distance <= DetailDistance ? Band.Middle : distance <= SimpleGroundDistance ? Band.Far : Band.Farthest;

    private static readonly Band[] All = [Band.Near, Band.Middle, Band.Far, Band.Farthest];

    /// <summary>The bands a thing of a tier is drawn in, as it is or (<paramref name="simple"/>) in its simple version.</summary>
    public static ReadOnlySpan<Band> BandsOf(Tier tier, bool simple) => (tier, simple) switch
    {
        (Tier.Detail, false) => All.AsSpan(0, 2),
        (Tier.Middle, false) => All.AsSpan(0, 1),
        (Tier.Middle, true) => All.AsSpan(1, 3),
        (Tier.Ground, false) => All.AsSpan(0, 3),
        (Tier.Ground, true) => All.AsSpan(3, 1),
        (Tier.Large, false) => All,
        _ => [],
    };

    // raylib meshes index with 16 bits
    private const int MaxVertices = ushort.MaxValue;

    private readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> demoted = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int X, int Z, bool Translucent, Band Band), Batch> batches = new();
    private readonly List<MeshRenderer> newcomers = new();
    private readonly List<Member> gone = new();
    private int frame;

    // last frame's renderers in order, each with its batch membership (null: drawn on its own), for the fast path
    private MeshRenderer[] lastRenderers = [];
    private Member?[] lastMembers = [];

    private sealed class Member(MeshRenderer renderer)
    {
        public MeshRenderer Renderer { get; } = renderer;
        public int Version, Geometry, Stamp;
        public EColor Color;
        public readonly List<(Batch Batch, MeshData Piece)> Pieces = new();
    }

    private sealed class Batch((int, int, bool, Band) key)
    {
        public (int X, int Z, bool Translucent, Band Band) Key { get; } = key;
        public readonly List<Member> Members = new();
        public readonly List<Merged> Meshes = new();
        public bool Dirty;
        public int Seen;
    }

    /// <summary>One uploaded merged mesh with its world bounds, its chunk's square on the ground, and its band.</summary>
    internal readonly record struct Merged(Mesh Mesh, Vector3 Min, Vector3 Max, bool Translucent, Band Band, Vector2 FootMin, Vector2 FootMax);

    /// <summary>Renderers merged into batches now.</summary>
    public int MergedRenderers => members.Count;

    /// <summary>Merged meshes now (each is one draw call when on screen).</summary>
    public int MeshCount => batches.Values.Sum(b => b.Meshes.Count);

    /// <summary>Batches rebuilt since the window opened: one per chunk at a scene's start, one more per fallback.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>
    /// Takes this frame's active renderers: static ones that are batched are left out, every other one is added to
    /// <paramref name="loose"/> to be drawn on its own. New static renderers are merged, changed ones fall back.
    /// </summary>
    /// <param name="renderers">The active renderers of the frame.</param>
    /// <param name="loose">Receives the renderers to draw on their own.</param>
    /// <param name="worldGeometry">A renderer's triangles in world space with its colour in the vertex colours.</param>
    /// <param name="simpleGeometry">
    /// The same with fewer sides to round shapes, for middle-sized things far away; for a terrain its coarse
    /// version, or null when it has none (then its whole version is drawn at every distance). A terrain's two
    /// versions must be cut along the chunk lines, so that the chunks of both meet.
    /// </param>
    public void Update(IReadOnlyList<MeshRenderer> renderers, List<MeshRenderer> loose, Func<MeshRenderer, MeshData?> worldGeometry,
        Func<MeshRenderer, MeshData?> simpleGeometry)
    {
        if (Unchanged(renderers, loose)) return;
        frame++;
        newcomers.Clear();
        foreach (var r in renderers)
        {
            if (!r.Static || demoted.Contains(r))
            {
                loose.Add(r);
                continue;
            }
            if (members.TryGetValue(r, out var m))
            {
                if (m.Version != r.Transform.Version || m.Geometry != r.GeometryVersion || m.Color != r.Look || !r.Visible)
                {
                    Leave(m, demote: true);
                    loose.Add(r);
                    continue;
                }
                m.Stamp = frame;
                foreach (var (batch, _) in m.Pieces) batch.Seen++;
                continue;
            }
            if (r.Visible && r.Look.A > 0) newcomers.Add(r);
        }

        // a member not seen this frame was deactivated or destroyed
        foreach (var batch in batches.Values)
        {
            if (batch.Seen != batch.Members.Count)
                foreach (var m in batch.Members)
                    if (m.Stamp != frame) gone.Add(m);
            batch.Seen = 0;
        }
        foreach (var m in gone.Distinct()) Leave(m, demote: !m.Renderer.IsDestroyed);
        gone.Clear();
        if (demoted.Count > 256) demoted.RemoveWhere(r => r.IsDestroyed);

        foreach (var r in newcomers) Join(r, worldGeometry(r), simpleGeometry);

        List<(int, int, bool, Band)>? empty = null;
        foreach (var (key, batch) in batches)
        {
            if (!batch.Dirty) continue;
            Rebuild(batch);
            if (batch.Members.Count == 0) (empty ??= new()).Add(key);
        }
        if (empty != null) foreach (var key in empty) batches.Remove(key);

        if (lastRenderers.Length != renderers.Count)
        {
            lastRenderers = new MeshRenderer[renderers.Count];
            lastMembers = new Member?[renderers.Count];
        }
        for (var i = 0; i < renderers.Count; i++)
        {
            lastRenderers[i] = renderers[i];
            lastMembers[i] = members.GetValueOrDefault(renderers[i]);
        }
    }

    /// <summary>
    /// The common frame: the same renderers in the same order as last frame, none of the batched ones moved or
    /// changed. Then only the loose ones are handed out, without a hash lookup per renderer.
    /// </summary>
    private bool Unchanged(IReadOnlyList<MeshRenderer> renderers, List<MeshRenderer> loose)
    {
        if (renderers.Count != lastRenderers.Length) return false;
        for (var i = 0; i < lastRenderers.Length; i++)
        {
            var r = renderers[i];
            if (!ReferenceEquals(r, lastRenderers[i])) return false;
            if (lastMembers[i] is { } m && (m.Version != r.Transform.Version || m.Geometry != r.GeometryVersion || m.Color != r.Look || !r.Visible))
                return false;
        }
        for (var i = 0; i < lastRenderers.Length; i++)
            if (lastMembers[i] == null) loose.Add(lastRenderers[i]);
        return true;
    }

    /// <summary>Every merged mesh now.</summary>
    public IEnumerable<Merged> Meshes => batches.Values.SelectMany(b => b.Meshes);

    private void Join(MeshRenderer r, MeshData? geometry, Func<MeshRenderer, MeshData?> simpleGeometry)
    {
        var m = new Member(r) { Version = r.Transform.Version, Geometry = r.GeometryVersion, Color = r.Look, Stamp = frame };
        members[r] = m;
        if (geometry == null || geometry.TriangleCount == 0) return;
        var translucent = r.Look.A < 0.999f;
        Bounds(geometry, out var min, out var max);
        var extent = max - min;
        if (extent.X <= ChunkSize && extent.Z <= ChunkSize)
        {
            var centre = (min + max) / 2;
            var tier = TierOf(extent);
            // glass and water keep one shape at every distance; only their small pieces stay near
            if (translucent && tier == Tier.Middle) tier = Tier.Large;
            foreach (var band in BandsOf(tier, false)) AddPiece(m, Chunk(centre, translucent, band), geometry);
            if (tier == Tier.Middle)
            {
                var simple = simpleGeometry(r) ?? geometry;
                foreach (var band in BandsOf(tier, true)) AddPiece(m, Chunk(centre, translucent, band), simple);
            }
        }
        else
        {
            var simple = r.Shape == MeshShape.Terrain ? simpleGeometry(r) : null;
            var tier = simple != null ? Tier.Ground : Tier.Large;
            foreach (var ((x, z), piece) in Split(geometry))
                foreach (var band in BandsOf(tier, false)) AddPiece(m, (x, z, translucent, band), piece);
            if (simple != null)
                foreach (var ((x, z), piece) in Split(simple))
                    foreach (var band in BandsOf(tier, true)) AddPiece(m, (x, z, translucent, band), piece);
        }
    }

    private void AddPiece(Member m, (int, int, bool, Band) key, MeshData piece)
    {
        if (!batches.TryGetValue(key, out var batch)) batches[key] = batch = new Batch(key);
        batch.Members.Add(m);
        batch.Dirty = true;
        m.Pieces.Add((batch, piece));
    }

    private void Leave(Member m, bool demote)
    {
        members.Remove(m.Renderer);
        if (demote) demoted.Add(m.Renderer);
        foreach (var (batch, _) in m.Pieces)
        {
            batch.Members.Remove(m);
            batch.Dirty = true;
        }
        m.Pieces.Clear();
    }

    private static (int, int, bool, Band) Chunk(Vector3 p, bool translucent, Band band) =>
        ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize), translucent, band);

    /// <summary>A large mesh (a terrain) cut into chunks by where each triangle's centre falls.</summary>
    private static Dictionary<(int, int), MeshData> Split(MeshData source)
    {
        var pieces = new Dictionary<(int, int), MeshData>();
        for (var i = 0; i < source.Indices.Count; i += 3)
        {
            int a = source.Indices[i], b = source.Indices[i + 1], c = source.Indices[i + 2];
            var centre = (source.Positions[a] + source.Positions[b] + source.Positions[c]) / 3;
            var key = ((int)MathF.Floor(centre.X / ChunkSize), (int)MathF.Floor(centre.Z / ChunkSize));
            if (!pieces.TryGetValue(key, out var piece)) pieces[key] = piece = new MeshData { Colors = new List<EColor>() };
            var first = piece.Positions.Count;
            foreach (var v in (ReadOnlySpan<int>)[a, b, c])
            {
                piece.Positions.Add(source.Positions[v]);
                piece.Normals.Add(source.Normals[v]);
                piece.Colors!.Add(source.Colors?[v] ?? EColor.White);
            }
            piece.AddTriangle(first, first + 1, first + 2);
        }
        return pieces;
    }

    private void Rebuild(Batch batch)
    {
        foreach (var old in batch.Meshes) UnloadMesh(old.Mesh);
        batch.Meshes.Clear();
        batch.Dirty = false;
        Rebuilds++;
        var current = new MeshData { Colors = new List<EColor>() };
        foreach (var m in batch.Members)
        {
            foreach (var (b, piece) in m.Pieces)
            {
                if (b != batch) continue;
                if (current.Positions.Count + piece.Positions.Count > MaxVertices && current.Positions.Count > 0)
                {
                    Upload(batch, current);
                    current = new MeshData { Colors = new List<EColor>() };
                }
                current.Append(piece, Matrix4x4.Identity, EColor.White);
            }
        }
        if (current.Positions.Count > 0) Upload(batch, current);
    }

    private static void Upload(Batch batch, MeshData data)
    {
        Bounds(data, out var min, out var max);
        var foot = new Vector2(batch.Key.X, batch.Key.Z) * ChunkSize;
        batch.Meshes.Add(new Merged(GpuMeshes.Upload(data), min, max, batch.Key.Translucent, batch.Key.Band, foot, foot + new Vector2(ChunkSize)));
    }

    private static void Bounds(MeshData data, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var p in data.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    public void Dispose()
    {
        lastRenderers = [];
        lastMembers = [];
        foreach (var b in batches.Values)
            foreach (var m in b.Meshes) UnloadMesh(m.Mesh);
        batches.Clear();
        members.Clear();
        demoted.Clear();
    }
}
