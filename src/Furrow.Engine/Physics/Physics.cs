using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Furrow.Engine;

/// <summary>
/// The physics world of a runtime (<see cref="Runtime.Physics"/>): settings and queries. It steps once per fixed step
/// (1/50 s by default), after every <c>FixedUpdate</c>: transforms moved by code go in, the world steps, dynamic
/// bodies' poses come out into their transforms, then trigger and contact callbacks run (see <see cref="Collider"/>).
/// <para>Queries see the world as of the last step, plus colliders added since; a transform moved by code reaches the
/// physics with the next step. Units: metres, seconds, kilograms. Layer masks are bit masks over
/// <see cref="GameObject.Layer"/> (bit n for layer n).</para>
/// </summary>
public sealed partial class Physics : IFixedStepSystem
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    private readonly Runtime runtime;
    private readonly World world;
    private readonly List<IDynamicTreeProxy> queryHits = new();
    private readonly List<Collider> overlapResult = new();
    private readonly SphereShape probeSphere = new(1f);
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private int queryMask;
    private bool queryTriggers;
    private Vector3 rayOrigin, rayDirection;
    private float triangleLambda;
    private ColliderTriangle? triangleHit;
    private Vector3 triangleNormal;
    private float teleportDistance = 2f;

    internal Physics(Runtime owner)
    {
        runtime = owner;
        // the same input plays out the same way in every process: autoplay runs and their tests never depend on luck
        world = new World { SubstepCount = 4, SolveMode = SolveMode.Deterministic };
        // trigger shapes never make contacts; their overlaps are found by queries after each step
        world.BroadPhaseFilter = new PairFilter(this);
        rayPre = p =>
        {
            if (p is not RigidBodyShape || p is not IColliderShape s || s.Owner.Body == null || !Accepts(s.Owner)) return false;
            if (p is not ColliderTriangle t) return true;
            // Jitter's own ray test misses rays that pass exactly through an edge, as a ray along a grid line does
            TestTriangle(t);
            return false;
        };
        rayPost = r => r.Normal.LengthSquared() > 0; // a ray that starts inside a shape does not hit it
        sweepPre = p => p is RigidBodyShape and IColliderShape s && s.Owner.Body != null && Accepts(s.Owner);
        sweepPost = r => r.Lambda > 0; // neither does a sphere that starts overlapping it
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
        owner.AddFixedSystem(this);
    }

    /// <summary>Gravity in m/s², world space. Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Solver passes per step (default 4, so a heavy machine can rest on a light box). More is steadier and slower.</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "The substep count is at least 1.");
            world.SubstepCount = value;
        }
    }

    /// <summary>
    /// Metres a kinematic body or moved static collider may cover in one step and still be swept (pushing what is in
    /// its way); longer moves place it directly. Default 2 m (100 m/s at 50 steps a second).
    /// </summary>
    public float TeleportDistance
    {
        get => teleportDistance;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "The teleport distance is a number of metres of at least 0.");
            teleportDistance = value;
        }
    }

    /// <summary>The cost of every step from now on, for benchmarks; null (the default) records nothing.</summary>
    public StepTimes? StepTimes { get; private set; }

    /// <summary>Starts (or stops) recording what each step costs into <see cref="StepTimes"/>.</summary>
    public bool RecordStepTimes
    {
        get => StepTimes != null;
        set => StepTimes = value ? StepTimes ?? new StepTimes() : null;
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount => stepCount;

    /// <summary>Frees the world's unmanaged memory once the runtime that owned it is gone.</summary>
    ~Physics()
    {
        try
        {
            world.Dispose();
            groundWorld?.Dispose();
        }
        catch
        {
            // a failed free while the process ends is not worth a crash
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> within <paramref name="maxDistance"/> metres, on a
    /// layer in <paramref name="layerMask"/>. Triggers are skipped unless asked for. A collider the ray starts inside is
    /// not hit, and mesh and terrain triangles are hit from their front only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        Flush();
        if (!Normalize(direction, maxDistance, out var dir, out var max)) return false;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        rayOrigin = origin;
        rayDirection = dir;
        triangleLambda = max;
        triangleHit = null;
        var found = world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, rayPre, rayPost, out var proxy, out var normal, out var lambda);
        // the ground's triangles are all tested by the pre-filter, which keeps the nearest
        groundWorld?.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, rayPre, rayPost, out _, out _, out _);
        if (triangleHit != null && (!found || triangleLambda < lambda))
        {
            hit = new RaycastHit(origin + dir * triangleLambda, triangleNormal, triangleLambda, triangleHit.Owner);
            triangleHit = null;
            return true;
        }
        triangleHit = null;
        if (!found) return false;
        hit = new RaycastHit(origin + dir * lambda, Vector3.Normalize(normal.ToV()), lambda, ((IColliderShape)proxy!).Owner);
        return true;
    }

    /// <summary>A ray against one triangle, edges included, front faces only (counter-clockwise seen from the ray).</summary>
    private void TestTriangle(ColliderTriangle triangle)
    {
        triangle.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ja.ToV(), e1 = jb.ToV() - a, e2 = jc.ToV() - a;
        var p = Vector3.Cross(rayDirection, e2);
        var det = Vector3.Dot(e1, p);
        if (det <= 1e-12f) return; // back face or edge on
        const float slack = 1e-5f;
        var inverse = 1f / det;
        var s = rayOrigin - a;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < -slack || u > 1 + slack) return;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(rayDirection, q) * inverse;
        if (v < -slack || u + v > 1 + slack) return;
        var t = Vector3.Dot(e2, q) * inverse;
        if (t < 0 || t >= triangleLambda) return;
        triangleLambda = t;
        triangleHit = triangle;
        triangleNormal = Vector3.Normalize(Vector3.Cross(e1, e2));
    }

    /// <summary>
    /// The nearest hit along a ray that is not a collider of <paramref name="ignore"/> or its children (a camera looking
    /// past the vehicle it follows). Triggers are skipped.
    /// </summary>
    public bool RaycastPast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Transform? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!Normalize(direction, maxDistance, out var dir, out var max)) return false;
        return KitQueries.Raycast(this, origin, dir, max, layerMask, ignore, out hit);
    }

    /// <summary>A sphere sweep like <see cref="SphereCast(Vector3, float, Vector3, float, int, out RaycastHit, bool)"/> that looks past the colliders of <paramref name="ignore"/>.</summary>
    public bool SphereCastPast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, Transform? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!Normalize(direction, maxDistance, out var dir, out var max)) return false;
        return KitQueries.SphereCast(this, origin, radius, dir, max, layerMask, ignore, out hit);
    }

    /// <summary>The nearest collider along a ray on any layer (see the full overload).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false) =>
        Raycast(origin, direction, maxDistance, layerMask, out hit, includeTriggers);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> metres from <paramref name="origin"/> and returns the first collider it
    /// touches. <see cref="RaycastHit.Distance"/> is how far the centre travelled, <see cref="RaycastHit.Point"/> the touching
    /// point on the collider. Colliders the sphere overlaps at the start are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        Collider.Positive(radius, nameof(radius), "SphereCast");
        Flush();
        if (!Normalize(direction, maxDistance, out var dir, out var max)) return false;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        var from = origin.ToJ();
        var jdir = dir.ToJ();
        var found = world.DynamicTree.SweepCastSphere(radius, from, jdir, max, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (groundWorld != null &&
            groundWorld.DynamicTree.SweepCastSphere(radius, from, jdir, max, sweepPre, sweepPost, out var groundProxy, out _, out var groundPoint, out var groundNormal, out var groundLambda) &&
            (!found || groundLambda < lambda))
        {
            found = true;
            (proxy, pointB, normal, lambda) = (groundProxy, groundPoint, groundNormal, groundLambda);
        }
        if (!found) return false;
        var n = normal.ToV();
        // Jitter's sweep normal points from the sphere into the collider
        n = n.LengthSquared() > 0 ? -Vector3.Normalize(n) : -dir;
        hit = new RaycastHit(pointB.ToV(), n, lambda, ((IColliderShape)proxy!).Owner);
        return true;
    }

    /// <summary>A sphere cast on any layer (see the full overload).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false) =>
        SphereCast(origin, radius, direction, maxDistance, layerMask, out hit, includeTriggers);

    /// <summary>Every collider that overlaps (or touches) a sphere, each once, on a layer in the mask. Triggers only when asked for.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false)
    {
        Collider.Positive(radius, nameof(radius), "OverlapSphere");
        Flush();
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        probeSphere.Radius = radius;
        var c = center.ToJ();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        queryHits.Clear();
        overlapResult.Clear();
        world.DynamicTree.Query(queryHits, box);
        groundWorld?.DynamicTree.Query(queryHits, box);
        var identity = JQuaternion.Identity;
        foreach (var proxy in queryHits)
        {
            if (proxy is not RigidBodyShape || proxy is not IColliderShape { Owner: var owner } || owner.Body == null || !Accepts(owner) || overlapResult.Contains(owner)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            if (body == null) continue;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(probeSphere, shape, identity, orientation, c, position)) overlapResult.Add(owner);
        }
        queryHits.Clear();
        var result = overlapResult.ToArray();
        overlapResult.Clear();
        return result;
    }

    private bool Accepts(Collider c)
    {
        if (c.IsTrigger && !queryTriggers) return false;
        var layer = c.GameObject.Layer;
        return (uint)layer < 32 && (queryMask & (1 << layer)) != 0;
    }

    private static bool Normalize(Vector3 direction, float maxDistance, out Vector3 dir, out float max)
    {
        var length = direction.Length();
        dir = length > 1e-12f ? direction / length : default;
        // "no limit" stays finite so that the tree's arithmetic stays finite
        max = MathF.Min(maxDistance, 1e6f);
        return length > 1e-12f && max > 0 && float.IsFinite(dir.X + dir.Y + dir.Z);
    }

}

/// <summary>What a ray or sphere cast hit. Only meaningful when the query returned true.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The hit point on the collider, world space (metres).</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit point (unit length, facing the query).</summary>
    public Vector3 Normal { get; }

    /// <summary>Metres from the origin along the direction (for a sphere cast, the distance its centre travelled).</summary>
    public float Distance { get; }

    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}
