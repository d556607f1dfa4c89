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
/// A level load makes new renderers of the same world. Merged meshes are therefore known by what they hold (a
/// signature of every member's shape, place and colour), not by the renderers, and kept a while after their batch
/// went (<see cref="RetainedVertices"/>): a batch that comes back with the same things in it takes its old meshes
/// again, and where a renderer's signature was seen before, its place in the batches is known without building its
/// triangles. So the second and later loads of the same world merge nothing. The first can be spared too: what a
/// set of renderers will merge into can be worked out on another thread beforehand (<see cref="Prepare"/>) and handed
/// over (<see cref="Adopt"/>), to be uploaded a little each frame until a scene asks for it.
/// </para>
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

    /// <summary>
    /// Vertices of merged meshes kept after their batch went, in case it comes back (the next load of the same world):
    /// the whole world is some 600,000, so this keeps one world's worth and a few changed chunks.
    /// </summary>
    public const int RetainedVertices = 1_500_000;

    private readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> demoted = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int X, int Z, bool Translucent, Band Band), Batch> batches = new();
    private readonly List<MeshRenderer> newcomers = new();
    private readonly List<Member> gone = new();
    private int frame;

    // the batches a renderer of a signature joins, for renderers of a world seen before
    private readonly Dictionary<ulong, Plan> plans = new();
    // merged meshes whose batch went or changed, by batch and contents, with the frame they were put aside
    private readonly Dictionary<((int, int, bool, Band) Key, ulong Contents), (List<Merged> Meshes, int Vertices, int Frame)> retained = new();
    private int retainedVertices;
    private Func<MeshRenderer, MeshData?> whole = _ => null, simplified = _ => null;

    // merged triangles worked out beforehand, not uploaded yet; and where they go while working them out (off the GL thread)
    private readonly Dictionary<((int, int, bool, Band) Key, ulong Contents), List<MeshData>> pending = new();
    private readonly List<((int, int, bool, Band) Key, ulong Contents, MeshData Data)>? prepared;

    public StaticBatches()
    {
    }

    private StaticBatches(List<((int, int, bool, Band), ulong, MeshData)> prepared) => this.prepared = prepared;

    /// <summary>Batches that work out their triangles and never upload them: for tests, with no GPU.</summary>
    internal static StaticBatches WithoutGpu() => new(new List<((int, int, bool, Band), ulong, MeshData)>());

    /// <summary>What <see cref="Prepare"/> worked out: where renderers go, and the batches' triangles.</summary>
    internal sealed class Preparation
    {
        internal Dictionary<ulong, Plan> Plans { get; init; } = new();
        internal List<((int, int, bool, Band) Key, ulong Contents, MeshData Data)> Meshes { get; init; } = new();

        public int Vertices => Meshes.Sum(m => m.Data.Positions.Count);
    }

    /// <summary>
    /// Works out the merged triangles of these static renderers without touching the GPU, so it may run on any
    /// thread (with a geometry source of its own). Nothing here is drawn; <see cref="Adopt"/> hands it to the batches.
    /// </summary>
    public static Preparation Prepare(IReadOnlyList<MeshRenderer> renderers, StaticGeometry geometry)
    {
        var meshes = new List<((int, int, bool, Band), ulong, MeshData)>();
        var cpu = new StaticBatches(meshes);
        cpu.Update(renderers, new List<MeshRenderer>(), geometry.Whole, geometry.Simple);
        return new Preparation { Plans = cpu.plans, Meshes = meshes };
    }

    /// <summary>Takes what was prepared: from now on each frame uploads some of it, and a batch that needs it uploads it at once.</summary>
    public void Adopt(Preparation preparation)
    {
        foreach (var (signature, plan) in preparation.Plans) plans.TryAdd(signature, plan);
        foreach (var (key, contents, data) in preparation.Meshes)
        {
            if (retained.ContainsKey((key, contents)) || batches.TryGetValue(key, out var live) && live.Contents == contents && live.Meshes.Count > 0) continue;
            if (!pending.TryGetValue((key, contents), out var list)) pending[(key, contents)] = list = new List<MeshData>();
            list.Add(data);
        }
    }

    /// <summary>Prepared batches still waiting for their upload.</summary>
    public int Pending => pending.Count;

    // last frame's renderers in order, each with its batch membership (null: drawn on its own), for the fast path
    private MeshRenderer[] lastRenderers = [];
    private Member?[] lastMembers = [];

    private sealed class Member(MeshRenderer renderer)
    {
        public MeshRenderer Renderer { get; } = renderer;
        public int Version, Geometry, Stamp;
        public EColor Color;
        public ulong Signature;
        public Plan Plan = Plan.None;
        public readonly List<Batch> Batches = new();

        // triangles made only when a batch that holds this member is built: whole and simple, by chunk when large
        public MeshData? Whole, Simple;
        public Dictionary<(int, int), MeshData>? WholeChunks, SimpleChunks;
    }

    /// <summary>Where a renderer's triangles go: each batch, and whether it gets the simple version there.</summary>
    internal sealed record Plan(bool Large, (int, int, bool, Band)[] Keys, bool[] Simple)
    {
        public static readonly Plan None = new(false, [], []);
    }

    private sealed class Batch((int, int, bool, Band) key)
    {
        public (int X, int Z, bool Translucent, Band Band) Key { get; } = key;
        public readonly List<Member> Members = new();
        public readonly List<Merged> Meshes = new();
        public bool Dirty;
        public int Seen;
        public ulong Contents;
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
    /// <param name="changes">
    /// The registry's count of renderers come and gone and the count of scenery changes
    /// (<see cref="RenderRegistry.SceneryChanges"/>), when the renderers are a registry's: while both stay the same
    /// the frame hands out last frame's loose renderers without looking at any other.
    /// </param>
    public void Update(IReadOnlyList<MeshRenderer> renderers, List<MeshRenderer> loose, Func<MeshRenderer, MeshData?> worldGeometry,
        Func<MeshRenderer, MeshData?> simpleGeometry, (int Renderers, int Scenery)? changes = null)
    {
        if (pending.Count > 0) UploadPending(TimeSpan.FromMilliseconds(2));
        if (changes != null && changes == lastChanges && renderers.Count == lastRenderers.Length)
        {
            loose.AddRange(lastLoose);
            return;
        }
        lastChanges = changes;
        var first = loose.Count;
        Sort(renderers, loose, worldGeometry, simpleGeometry);
        lastLoose.Clear();
        for (var i = first; i < loose.Count; i++) lastLoose.Add(loose[i]);
    }

    private (int, int)? lastChanges;
    private readonly List<MeshRenderer> lastLoose = new();

    private void Sort(IReadOnlyList<MeshRenderer> renderers, List<MeshRenderer> loose, Func<MeshRenderer, MeshData?> worldGeometry,
        Func<MeshRenderer, MeshData?> simpleGeometry)
    {
        if (Unchanged(renderers, loose)) return;
        frame++;
        whole = worldGeometry;
        simplified = simpleGeometry;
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
                foreach (var batch in m.Batches) batch.Seen++;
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

        foreach (var r in newcomers) Join(r);

        List<(int, int, bool, Band)>? empty = null;
        foreach (var (key, batch) in batches)
        {
            if (!batch.Dirty) continue;
            Rebuild(batch);
            if (batch.Members.Count == 0) (empty ??= new()).Add(key);
        }
        if (empty != null)
        {
            foreach (var key in empty) batches.Remove(key);
            listed = false;
            Version++;
        }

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

    /// <summary>Every merged mesh now (a list kept between changes, so a frame reads it without making garbage).</summary>
    public IReadOnlyList<Merged> Meshes
    {
        get
        {
            if (!listed)
            {
                all.Clear();
                foreach (var b in batches.Values) all.AddRange(b.Meshes);
                listed = true;
            }
            return all;
        }
    }

    private readonly List<Merged> all = new();
    private bool listed;

    private void Join(MeshRenderer r)
    {
        var m = new Member(r) { Version = r.Transform.Version, Geometry = r.GeometryVersion, Color = r.Look, Stamp = frame, Signature = Signature(r) };
        members[r] = m;
        if (!plans.TryGetValue(m.Signature, out var plan)) plans[m.Signature] = plan = PlanOf(m);
        m.Plan = plan;
        foreach (var key in plan.Keys)
        {
            if (!batches.TryGetValue(key, out var batch)) batches[key] = batch = new Batch(key);
            batch.Members.Add(m);
            batch.Dirty = true;
            m.Batches.Add(batch);
        }
    }

    /// <summary>Builds a renderer's triangles to see where they go (kept for the batches that need them now).</summary>
    private Plan PlanOf(Member m)
    {
        var r = m.Renderer;
        var geometry = whole(r);
        if (geometry == null || geometry.TriangleCount == 0) return Plan.None;
        m.Whole = geometry;
        var keys = new List<(int, int, bool, Band)>();
        var simpleFlags = new List<bool>();
        var translucent = r.Look.A < 0.999f;
        Bounds(geometry, out var min, out var max);
        var extent = max - min;
        if (extent.X <= ChunkSize && extent.Z <= ChunkSize)
        {
            var centre = (min + max) / 2;
            var tier = TierOf(extent);
            // glass and water keep one shape at every distance; only their small pieces stay near
            if (translucent && tier == Tier.Middle) tier = Tier.Large;
            foreach (var band in BandsOf(tier, false))
            {
                keys.Add(Chunk(centre, translucent, band));
                simpleFlags.Add(false);
            }
            if (tier == Tier.Middle)
                foreach (var band in BandsOf(tier, true))
                {
                    keys.Add(Chunk(centre, translucent, band));
                    simpleFlags.Add(true);
                }
            return new Plan(false, keys.ToArray(), simpleFlags.ToArray());
        }
        var simple = r.Shape == MeshShape.Terrain ? simplified(r) : null;
        var groundTier = simple != null ? Tier.Ground : Tier.Large;
        m.WholeChunks = Split(geometry);
        foreach (var (x, z) in m.WholeChunks.Keys)
            foreach (var band in BandsOf(groundTier, false))
            {
                keys.Add((x, z, translucent, band));
                simpleFlags.Add(false);
            }
        if (simple != null)
        {
            m.SimpleChunks = Split(simple);
            foreach (var (x, z) in m.SimpleChunks.Keys)
                foreach (var band in BandsOf(groundTier, true))
                {
                    keys.Add((x, z, translucent, band));
                    simpleFlags.Add(true);
                }
        }
        return new Plan(true, keys.ToArray(), simpleFlags.ToArray());
    }

    /// <summary>A member's triangles for one of its batches, made the first time a batch asks.</summary>
    private MeshData? PieceFor(Member m, Batch batch)
    {
        var i = Array.IndexOf(m.Plan.Keys, batch.Key);
        if (i < 0) return null;
        var simple = m.Plan.Simple[i];
        var r = m.Renderer;
        m.Whole ??= whole(r);
        if (m.Whole == null) return null;
        if (!m.Plan.Large) return simple ? m.Simple ??= simplified(r) ?? m.Whole : m.Whole;
        if (simple)
        {
            if (m.SimpleChunks == null && simplified(r) is { } coarse) m.SimpleChunks = Split(coarse);
            return m.SimpleChunks?.GetValueOrDefault((batch.Key.X, batch.Key.Z));
        }
        m.WholeChunks ??= Split(m.Whole);
        return m.WholeChunks.GetValueOrDefault((batch.Key.X, batch.Key.Z));
    }

    private void Leave(Member m, bool demote)
    {
        members.Remove(m.Renderer);
        if (demote) demoted.Add(m.Renderer);
        foreach (var batch in m.Batches)
        {
            batch.Members.Remove(m);
            batch.Dirty = true;
        }
        m.Batches.Clear();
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

    /// <summary>Bumped whenever the merged meshes change, for what keeps a picture of them (the scenery's shadow map).</summary>
    public int Version { get; private set; }

    private void Rebuild(Batch batch)
    {
        listed = false;
        Version++;
        Retain(batch);
        batch.Dirty = false;
        var contents = 0UL;
        foreach (var m in batch.Members) contents += Mix(m.Signature);
        batch.Contents = contents;
        if (batch.Members.Count == 0) return;
        if (pending.Remove((batch.Key, contents), out var ready))
        {
            foreach (var data in ready) batch.Meshes.Add(MakeMerged(batch.Key, data));
            return;
        }
        if (retained.Remove((batch.Key, contents), out var kept))
        {
            retainedVertices -= kept.Vertices;
            batch.Meshes.AddRange(kept.Meshes);
            return;
        }
        Rebuilds++;
        var current = new MeshData { Colors = new List<EColor>() };
        foreach (var m in batch.Members)
        {
            if (PieceFor(m, batch) is not { } piece) continue;
            if (current.Positions.Count + piece.Positions.Count > MaxVertices && current.Positions.Count > 0)
            {
                Upload(batch, current);
                current = new MeshData { Colors = new List<EColor>() };
            }
            current.Append(piece, Matrix4x4.Identity, EColor.White);
        }
        if (current.Positions.Count > 0) Upload(batch, current);
    }

    /// <summary>Puts a batch's meshes aside under what they hold; the oldest set aside go once too many are kept.</summary>
    private void Retain(Batch batch)
    {
        if (batch.Meshes.Count == 0) return;
        var vertices = batch.Meshes.Sum(m => m.Mesh.VertexCount);
        if (retained.Remove((batch.Key, batch.Contents), out var twin))
        {
            retainedVertices -= twin.Vertices;
            foreach (var old in twin.Meshes) UnloadMesh(old.Mesh);
        }
        retained[(batch.Key, batch.Contents)] = (new List<Merged>(batch.Meshes), vertices, frame);
        retainedVertices += vertices;
        batch.Meshes.Clear();
        Evict();
    }

    private void Evict()
    {
        while (retainedVertices > RetainedVertices && retained.Count > 0)
        {
            var oldest = retained.MinBy(e => e.Value.Frame);
            retained.Remove(oldest.Key);
            retainedVertices -= oldest.Value.Vertices;
            foreach (var old in oldest.Value.Meshes) UnloadMesh(old.Mesh);
        }
    }

    // spreads a signature over all 64 bits, so a sum of them tells sets apart
    internal static ulong Mix(ulong x)
    {
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>What a static renderer draws, as a number: its shape, sides, size, offset, place and colour (and a terrain's grid).</summary>
    private static ulong Signature(MeshRenderer r)
    {
        var h = 0xCBF29CE484222325UL;
        void Add(uint v) => h = (h ^ v) * 0x100000001B3UL;
        // +0 for -0: a matrix multiplied by a parent's identity turns one into the other, and both draw the same
        void F(float f) => Add(BitConverter.SingleToUInt32Bits(f == 0 ? 0f : f));
        void C(EColor c) { F(c.R); F(c.G); F(c.B); F(c.A); }
        Add((uint)r.Shape);
        Add((uint)r.Sides);
        F(r.Size.X); F(r.Size.Y); F(r.Size.Z);
        F(r.Offset.X); F(r.Offset.Y); F(r.Offset.Z);
        var w = r.Transform.LocalToWorldMatrix;
        F(w.M11); F(w.M12); F(w.M13); F(w.M21); F(w.M22); F(w.M23); F(w.M31); F(w.M32); F(w.M33); F(w.M41); F(w.M42); F(w.M43);
        C(r.Look);
        if (r.Shape == MeshShape.Terrain && r.GameObject.GetComponent<HeightGrid>() is { } grid)
        {
            Add((uint)grid.Columns);
            Add((uint)grid.Rows);
            F(grid.CellSize);
            foreach (var height in grid.Heights) F(height);
            foreach (var cell in grid.CellColors) Add((uint)cell);
            foreach (var c in grid.Palette) C(c);
        }
        return Mix(h);
    }

    private void Upload(Batch batch, MeshData data)
    {
        if (prepared != null) prepared.Add((batch.Key, batch.Contents, data));
        else batch.Meshes.Add(MakeMerged(batch.Key, data));
    }

    private static Merged MakeMerged((int X, int Z, bool Translucent, Band Band) key, MeshData data)
    {
        Bounds(data, out var min, out var max);
        var foot = new Vector2(key.X, key.Z) * ChunkSize;
        return new Merged(GpuMeshes.Upload(data), min, max, key.Translucent, key.Band, foot, foot + new Vector2(ChunkSize));
    }

    /// <summary>Uploads prepared batches into the retained ones until the time is up (at least one).</summary>
    private void UploadPending(TimeSpan budget)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (pending.Count > 0)
        {
            var (id, list) = pending.First();
            pending.Remove(id);
            var meshes = list.Select(d => MakeMerged(id.Key, d)).ToList();
            var vertices = meshes.Sum(m => m.Mesh.VertexCount);
            retained[id] = (meshes, vertices, frame);
            retainedVertices += vertices;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) > budget) break;
        }
        Evict();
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
        lastChanges = null;
        lastLoose.Clear();
        lastRenderers = [];
        lastMembers = [];
        foreach (var b in batches.Values)
            foreach (var m in b.Meshes) UnloadMesh(m.Mesh);
        batches.Clear();
        all.Clear();
        listed = false;
        foreach (var set in retained.Values)
            foreach (var m in set.Meshes) UnloadMesh(m.Mesh);
        retained.Clear();
        retainedVertices = 0;
        pending.Clear();
        plans.Clear();
        members.Clear();
        demoted.Clear();
    }
}
