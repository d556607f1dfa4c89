using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Furrow.Engine;

/// <summary>
/// A collision or trigger shape on an object. Sizes are metres in the object's local space; the object's
/// lossy scale is taken into the shape when it is built (and it is rebuilt when the scale changes).
/// <para><b>Which body.</b> A collider belongs to the nearest <see cref="Rigidbody"/> on its object or a parent
/// (several colliders make one compound body, placed by their transforms relative to it). A collider with no
/// rigid body above it is static. Code may still move a static collider through its transform: it is then swept
/// there over the next physics step as a kinematic body (pushing dynamic bodies out of the way); a move of more than
/// <see cref="Physics.TeleportDistance"/> or 90° in one step, or one made before its first step, places it directly.</para>
/// <para><b>In the world.</b> Only enabled colliders of active objects are in the physics world. Colliders
/// added, enabled or activated join at the next physics step or query; disabled, deactivated or destroyed ones
/// leave at once.</para>
/// <para><b>Triggers</b> push nothing and report overlaps, per pair of colliders:
/// <c>OnTriggerEnter</c> once in the physics step in which the two start to overlap (touching counts),
/// <c>OnTriggerStay</c> in every later step while they overlap (sleeping bodies included), and
/// <c>OnTriggerExit</c> once in the step in which they stop. A trigger sees the colliders of every other body,
/// solid or trigger, except that a pair in which neither collider has a rigid body is reported only when both are
/// triggers: ground, walls and scenery do not fill a static zone with events. Colliders of one body never report each
/// other. A body touching a trigger with two colliders makes two pairs, so the trigger receives two enters and two
/// exits, each naming its collider (with its tag).</para>
/// <para><b>Solid contacts.</b> <c>OnCollisionEnter</c> is reported once when two solid colliders of different bodies
/// start touching. Contact that breaks for at most 0.1 s (a ball hopping over the edges of terrain triangles, a body
/// switched between kinematic and dynamic) is still the same contact.</para>
/// <para><b>Who hears.</b> Every event goes to both sides: to the active and enabled behaviours on the collider's
/// object and on each parent up to its rigid body's object, with the other side's collider. Behaviours of inactive
/// objects and disabled behaviours hear nothing.</para>
/// <para><b>When.</b> Events are gathered during the physics step and delivered right after it, on the main thread,
/// in this order: exits caused by removals, exits, enters, stays, collision enters. Callbacks may move, disable or
/// destroy anything; what they change is seen by the next step.</para>
/// <para><b>Leaving inside a trigger.</b> When a collider leaves the world while overlapping (its object deactivated
/// or destroyed, the collider disabled or destroyed), each of its pairs ends: the side that stays receives
/// <c>OnTriggerExit</c> naming the removed collider (which may be inactive or destroyed by then), with the events of
/// the next physics step; from the moment it leaves, the removed side receives nothing (not even events of the step
/// being delivered). If it returns while still overlapping, a new <c>OnTriggerEnter</c> follows. A change of shape,
/// size, scale or trigger flag, or the collider's rigid body going away (it joins the next body up, or turns static),
/// keeps every pair that still overlaps and is still of a kind that is reported.</para>
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;
    private bool enabled = true;
    private bool isTrigger;
    private bool destroyed;

    internal readonly int PhysicsId = Interlocked.Increment(ref nextId);

    // physics state, owned by Physics
    internal bool HierarchyActive;
    internal bool Pending;
    internal PhysicsBody? Body;
    internal RigidBodyShape[] Shapes = [];
    internal ulong MinShapeId, MaxShapeId;
    internal int SeenVersion;
    internal Vector3 BuiltScale;
    internal Vector3 RelPosition;
    internal Quaternion RelRotation = Quaternion.Identity;
    internal Vector3 PrimitiveOffset;
    internal Quaternion PrimitiveRotation = Quaternion.Identity;
    internal TriangleOwner? TriangleOwner;
    internal int ListIndex = -1;
    internal int TriggerIndex = -1;

    /// <summary>A trigger reports overlaps and pushes nothing. Mesh and terrain colliders cannot be triggers.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            if (value && !CanBeTrigger)
                throw new InvalidOperationException($"{this} cannot be a trigger: triangle shapes have no inside. Use a BoxCollider, SphereCollider or CapsuleCollider trigger.");
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>A disabled collider is out of the physics world (see the class notes for the trigger exits this makes).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (HierarchyActive) Runtime.Physics.Refresh(this);
        }
    }

    /// <summary>The rigid body this collider is part of, or null while it is static or out of the world.</summary>
    public Rigidbody? AttachedRigidbody => Body != null ? Body.Rigidbody : Pending ? Physics.NearestRigidbody(GameObject) : null;

    /// <summary>True while the collider is in the physics world (it may still wait for the next step or query to be built).</summary>
    public bool IsInWorld => Body != null || Pending;

    internal bool WantsWorld => HierarchyActive && enabled && !destroyed;

    internal virtual bool CanBeTrigger => true;

    /// <summary>True for triangle colliders, which are built as many shapes and cannot be part of a dynamic body.</summary>
    internal virtual bool IsTriangleMesh => false;

    /// <summary>Call when a property of the shape changed: it is rebuilt before the next step or query.</summary>
    protected void ShapeChanged()
    {
        if (HierarchyActive && !destroyed) Runtime.Physics.Rebuild(this);
    }

    /// <summary>The convex shape at the object's scale, with its offset and rotation in the object's (scaled) local frame.</summary>
    internal virtual RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        return null;
    }

    /// <summary>Triangles at the object's scale in its local frame, wound counter-clockwise seen from the solid side's outside.</summary>
    internal virtual bool BuildTriangles(Vector3 scale, List<Vector3> vertices, List<int> indices) => false;

    internal override void InternalEnable()
    {
        HierarchyActive = true;
        Runtime.Physics.Refresh(this);
    }

    internal override void InternalDisable()
    {
        HierarchyActive = false;
        Runtime.Physics.Refresh(this);
    }

    internal override void InternalDestroy()
    {
        destroyed = true;
        HierarchyActive = false;
        Runtime.Physics.Refresh(this);
    }

    internal static float Positive(float value, string name, string owner)
    {
        if (!(value > 0) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, $"{owner}: {name} must be a positive number of metres.");
        return value;
    }

    internal static void CheckSize(Vector3 size, string owner)
    {
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !float.IsFinite(size.X + size.Y + size.Z))
            throw new ArgumentOutOfRangeException(nameof(size), size, $"{owner}: every side of a box must be a positive number of metres.");
    }
}

/// <summary>The local axis along which a capsule or cylinder runs.</summary>
public enum ColliderAxis
{
    X,
    Y,
    Z,
}

/// <summary>What a behaviour learns of a solid contact that began.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Tag;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A contact point in world space (metres).</summary>
    public Vector3 Point { get; init; }

    /// <summary>The contact normal (unit length), pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>This body's velocity minus the other's as the contact began, in m/s (world space).</summary>
    public Vector3 RelativeVelocity { get; init; }
}

/// <summary>A system stepped once per fixed step, after every FixedUpdate (the physics world).</summary>
internal interface IFixedStepSystem
{
    void Step(float dt);
}
