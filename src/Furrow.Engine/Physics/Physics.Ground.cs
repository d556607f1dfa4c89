using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrow.Engine;

/// <summary>
/// The ground of a static terrain collider stands in the broad phase as one box, not as its tens of thousands of
/// triangles: those live in a tree of their own (a world that is never stepped), and a body whose box meets the
/// ground's is tested against the few triangles under it, with the same contact maths, edge smoothing and contact
/// events the loose triangles had. Rays, sphere casts and overlap queries look into that tree as well.
/// <para>A ground that leaves is kept, its triangles owned by a collider that is in no world (so no query or contact
/// sees them), until the same ground comes back: every level stands on the same world, and building its triangles
/// again would cost the first step of every level tens of milliseconds.</para>
/// </summary>
public sealed partial class Physics
{
    private World? groundWorld;
    private readonly List<IDynamicTreeProxy> groundHits = new();
    private readonly List<KeptGround> kept = new();
    private readonly List<(GroundKey Key, Task<KeptGround?> Build)> building = new();
    private readonly TerrainCollider nobody = new();

    // the level's ground and the last one gone are enough to keep
    private const int KeptGrounds = 2;

    private sealed record KeptGround(GroundKey Key, RigidBody Body, RigidBodyShape[] Shapes, TriangleOwner Owner, ulong MinShapeId, ulong MaxShapeId);

    /// <summary>What a terrain's triangles were built from, to know the same ground again.</summary>
    internal sealed record GroundKey(int Columns, int Rows, float CellSize, Vector3 Scale, float[] Heights, JVector Position, JQuaternion Orientation)
    {
        public static GroundKey? Of(Collider c) =>
            c.GetComponent<HeightGrid>() is { } g
                ? new GroundKey(g.Columns, g.Rows, g.CellSize, Vector3.Abs(c.Transform.LossyScale), g.Heights.ToArray(), c.Transform.Position.ToJ(), c.Transform.Rotation.ToJ())
                : null;

        public bool Matches(GroundKey o) =>
            Columns == o.Columns && Rows == o.Rows && CellSize == o.CellSize && Scale == o.Scale && Position.Equals(o.Position) &&
            Orientation.Equals(o.Orientation) && Heights.AsSpan().SequenceEqual(o.Heights);
    }

    /// <summary>The tree of every static terrain's triangles, made with the first terrain.</summary>
    private World GroundWorld => groundWorld ??= new World();

    /// <summary>A terrain collider with no rigid body above it: its triangles go to the ground tree.</summary>
    private static bool IsGround(Collider c, PhysicsBody body) => c is TerrainCollider && body.IsStatic;

    /// <summary>The body in the ground tree that carries a terrain's triangles, at the terrain's pose.</summary>
    private RigidBody CreateGroundBody(PhysicsBody body)
    {
        var g = GroundWorld.CreateRigidBody();
        g.MotionType = MotionType.Static;
        g.Position = body.J.Position;
        g.Orientation = body.J.Orientation;
        return g;
    }

    /// <summary>
    /// A terrain joined: its triangles are built on a worker thread while the rest of the scene is made, ready for the
    /// step that needs them. Nothing else makes shapes until then (every query and step joins it first), so they are
    /// numbered as they would be on one thread.
    /// </summary>
    private void BeginGround(Collider c)
    {
        var key = GroundKey.Of(c);
        if (key == null || FindKept(key) >= 0 || building.Exists(b => b.Key.Matches(key))) return;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        if (!c.BuildTriangles(key.Scale, vertices, indices)) return; // the step says what is wrong
        var into = GroundWorld;
        var owner = new TriangleOwner(nobody);
        // one build at a time: the ground world is not safe to fill from two threads
        var after = building.Count > 0 ? building[^1].Build : Task.FromResult<KeptGround?>(null);
        building.Add((key, after.ContinueWith(_ =>
        {
            try
            {
                var shapes = MakeTriangles(vertices, indices, Vector3.Zero, Quaternion.Identity, owner);
                if (shapes.Length == 0) return null;
                var body = into.CreateRigidBody();
                body.MotionType = MotionType.Static;
                body.Position = key.Position;
                body.Orientation = key.Orientation;
                body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                ulong min = ulong.MaxValue, max = 0;
                foreach (var s in shapes)
                {
                    min = Math.Min(min, s.ShapeId);
                    max = Math.Max(max, s.ShapeId);
                }
                return new KeptGround(key, body, shapes, owner, min, max);
            }
            catch (ArgumentException)
            {
                return null; // built again where it is needed, which says what is wrong
            }
        }, TaskScheduler.Default)));
    }

    /// <summary>Waits for the grounds being built; they are kept, for their terrains to take.</summary>
    private void JoinGround()
    {
        if (building.Count == 0) return;
        foreach (var (_, build) in building)
            if (build.Result is { } ready) Keep(ready);
        building.Clear();
    }

    private int FindKept(GroundKey key) => kept.FindIndex(k => k.Key.Matches(key));

    private void Keep(KeptGround ground)
    {
        ground.Owner.Collider = nobody;
        kept.Add(ground);
        while (kept.Count > KeptGrounds)
        {
            GroundWorld.Remove(kept[0].Body);
            kept.RemoveAt(0);
        }
    }

    /// <summary>Gives a terrain the kept ground's triangles when they are its own.</summary>
    private bool TakeKeptGround(Collider c, GroundKey? key, out RigidBody? ground)
    {
        ground = null;
        var at = key == null ? -1 : FindKept(key);
        if (at < 0) return false;
        var k = kept[at];
        kept.RemoveAt(at);
        ground = k.Body;
        k.Owner.Collider = c;
        c.TriangleOwner = k.Owner;
        c.Shapes = k.Shapes;
        c.MinShapeId = k.MinShapeId;
        c.MaxShapeId = k.MaxShapeId;
        c.BuiltScale = key!.Scale;
        c.RelPosition = Vector3.Zero;
        c.RelRotation = Quaternion.Identity;
        return true;
    }

    /// <summary>Puts a built terrain's stand-in into the broad phase.</summary>
    private void AddGroundProxy(Collider c, PhysicsBody body, RigidBody ground, GroundKey key)
    {
        var box = c.Shapes[0].WorldBoundingBox;
        foreach (var s in c.Shapes) box = JBoundingBox.CreateMerged(box, s.WorldBoundingBox);
        var proxy = new GroundProxy(c, body.J, box);
        body.Ground = ground;
        body.GroundProxy = proxy;
        body.GroundKey = key;
        world.DynamicTree.AddProxy(proxy, false);
    }

    /// <summary>Takes a terrain out of the broad phase and keeps its triangles for when it comes back.</summary>
    private void RemoveGround(Collider c, PhysicsBody body)
    {
        JoinGround();
        if (body.GroundProxy != null) world.DynamicTree.RemoveProxy(body.GroundProxy);
        if (body.Ground != null)
        {
            if (body.GroundKey != null && c.TriangleOwner != null)
                Keep(new KeptGround(body.GroundKey, body.Ground, c.Shapes, c.TriangleOwner, c.MinShapeId, c.MaxShapeId));
            else GroundWorld.Remove(body.Ground);
        }
        body.GroundProxy = null;
        body.Ground = null;
        body.GroundKey = null;
    }

    /// <summary>What the step's broad phase does with a pair of a terrain and a shape: contacts with its triangles.</summary>
    private void CollideGround(GroundProxy ground, IDynamicTreeProxy other)
    {
        if (other is not RigidBodyShape shape || other is not IColliderShape { Owner.IsTrigger: false }) return;
        var body = shape.RigidBody;
        // as for any pair: a static or sleeping ground only meets awake dynamic bodies
        if (body == null || !body.Data.IsActive || body.Data.MotionType != MotionType.Dynamic) return;
        groundHits.Clear();
        GroundWorld.DynamicTree.Query(groundHits, shape.WorldBoundingBox);
        foreach (var proxy in groundHits)
        {
            if (proxy is not ColliderTriangle triangle || triangle.Owner != ground.Owner) continue;
            var side = triangle.RigidBody!;
            RigidBodyShape sA = triangle, sB = shape;
            RigidBody bA = ground.Body, bB = body;
            JQuaternion oA = side.Data.Orientation, oB = body.Data.Orientation;
            JVector pA0 = side.Data.Position, pB0 = body.Data.Position;
            // the pair's order is by shape id, as the library orders its own pairs
            if (sB.ShapeId < sA.ShapeId)
            {
                (sA, sB) = (sB, sA);
                (bA, bB) = (bB, bA);
                (oA, oB) = (oB, oA);
                (pA0, pB0) = (pB0, pA0);
            }
            if (!NarrowPhase.MprEpa(sA, sB, oA, oB, pA0, pB0, out var pA, out var pB, out var normal, out var penetration)) continue;
            if (world.NarrowPhaseFilter is { } filter && !filter.Filter(sA, sB, ref pA, ref pB, ref normal, ref penetration)) continue;
            if (world.EnableAuxiliaryContactPoints)
            {
                var manifold = new CollisionManifold();
                manifold.BuildManifold(sA, sB, pA, pB, normal);
                world.RegisterContact(sA.ShapeId, sB.ShapeId, bA, bB, normal, ref manifold);
            }
            else
            {
                world.RegisterContact(sA.ShapeId, sB.ShapeId, bA, bB, pA, pB, normal);
            }
        }
        groundHits.Clear();
    }

    /// <summary>Pairs with a trigger never make contacts; a terrain's pairs are worked out against its triangles.</summary>
    private sealed class PairFilter(Physics physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is GroundProxy ga)
            {
                if (proxyB is not GroundProxy) physics.CollideGround(ga, proxyB);
                return false;
            }
            if (proxyB is GroundProxy gb)
            {
                physics.CollideGround(gb, proxyA);
                return false;
            }
            return !(proxyA is IColliderShape { Owner.IsTrigger: true }) && !(proxyB is IColliderShape { Owner.IsTrigger: true });
        }
    }
}

/// <summary>A terrain in the broad phase: its bounds and its collider. Never moves.</summary>
internal sealed class GroundProxy(Collider owner, RigidBody body, JBoundingBox box) : IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;

    /// <summary>The terrain's body in the stepped world, the one its contacts are made with.</summary>
    public RigidBody Body { get; } = body;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; } = box;
}
