using System.Numerics;
using Jitter2.Dynamics;

namespace Furrow.Engine;

/// <summary>Axes a rigid body may not move or turn along (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object (and the colliders on it and below it, up to the next rigid body) one simulated body.
/// <para><b>Dynamic</b> bodies are moved by the physics: after every step their pose is written to the transform.
/// Setting the transform from code places the body there (keeping its velocity). <b>Kinematic</b> bodies
/// (<see cref="IsKinematic"/>) are moved by code and push dynamic bodies: <see cref="MovePosition"/>,
/// <see cref="MoveRotation"/> or a change of the transform sweep the body to the new pose over the next physics step
/// (a move longer than <see cref="Physics.TeleportDistance"/> or 90° places it directly); a <see cref="Velocity"/> keeps
/// it moving until changed.</para>
/// <para>Units: kilograms, metres, seconds, radians. The body turns about <see cref="CenterOfMass"/>, which is not
/// derived from the colliders. The colliders' shapes give only the distribution of the mass (inertia).</para>
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private Vector3 centerOfMass;
    private RigidbodyConstraints constraints;
    private float drag;
    private float angularDrag = 0.05f;
    private float friction = 0.2f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool destroyed;

    internal bool HierarchyActive;
    internal bool Pending;
    internal PhysicsBody? Body;
    internal readonly List<(Vector3 Force, Vector3 Point, bool AtPoint)> Forces = new();
    internal readonly List<(Vector3 Impulse, Vector3 Point, bool AtPoint)> Impulses = new();
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;

    internal bool WantsWorld => HierarchyActive && !destroyed;

    /// <summary>Mass in kilograms (default 1). Set it: a machine that weighs what it should behaves as it should.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the mass must be a positive number of kilograms.");
            mass = value;
            if (Body != null) Body.MassDirty = true;
        }
    }

    /// <summary>Moved by code rather than by forces; it pushes dynamic bodies and is not pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Body?.Physics.MotionChanged(Body);
        }
    }

    /// <summary>Whether the world's gravity pulls the body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null) Body.J.AffectedByGravity = value;
        }
    }

    /// <summary>The point the body turns about, in the object's local space (metres, scaled with the object). Default: the object's origin.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            centerOfMass = FiniteGuard.Check(value, nameof(CenterOfMass), this);
            Body?.Physics.FrameChanged(Body);
        }
    }

    /// <summary>The body's centre of mass in world space, metres.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(centerOfMass);

    /// <summary>Axes along which the body may not move or turn. World axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body != null) Body.J.AllowedMotion = AllowedMotion(value);
        }
    }

    /// <summary>Linear drag per second: without contacts the speed falls by the factor e^(−Drag·t). Default 0.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = NonNegative(value, nameof(Drag));
            Body?.Physics.ApplyDamping(Body);
        }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>. Default 0.05.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = NonNegative(value, nameof(AngularDrag));
            Body?.Physics.ApplyDamping(Body);
        }
    }

    /// <summary>Friction coefficient of the body's colliders (default 0.2). A contact uses the larger of its two bodies' values; static colliders have 0.2.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = NonNegative(value, nameof(Friction));
            if (Body != null) Body.J.Friction = friction;
        }
    }

    /// <summary>Velocity of the centre of mass in m/s, world space. Frozen axes read and stay zero.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.J.Velocity.ToV() : velocity;
        set
        {
            velocity = FiniteGuard.Check(value, nameof(Velocity), this);
            if (Body != null) Body.J.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in rad/s, world space: the axis is the direction, the speed its length.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.J.AngularVelocity.ToV() : angularVelocity;
        set
        {
            angularVelocity = FiniteGuard.Check(value, nameof(AngularVelocity), this);
            if (Body != null) Body.J.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>True while the body rests and the physics skips it; a push, a force or <see cref="WakeUp"/> wakes it.</summary>
    public bool IsSleeping => Body != null && !Body.J.IsActive;

    /// <summary>Wakes the body at the next physics step.</summary>
    public void WakeUp() => Body?.J.SetActivationState(true);

    /// <summary>The velocity (m/s) of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>
    /// Moves the object to a world position with the next physics step. A kinematic body sweeps there, pushing what
    /// is in the way, then stops; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        MoveTargetPosition = FiniteGuard.Check(position, nameof(Transform.Position), this);
        HasMovePosition = true;
    }

    /// <summary>Turns the object to a world rotation with the next physics step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveTargetRotation = Quaternion.Normalize(FiniteGuard.Check(rotation, nameof(Transform.Rotation), this));
        HasMoveRotation = true;
    }

    /// <summary>
    /// Pushes with a force in newtons (world space) through the next physics step only: call it every
    /// <c>FixedUpdate</c> for a steady force. It acts in that step, not a step late. Dynamic bodies only.
    /// </summary>
    public void AddForce(Vector3 force) => Forces.Add((FiniteGuard.Check(force, "Force", this), default, false));

    /// <summary>A force in newtons at a world point for the next physics step; off the centre of mass it also turns the body.</summary>
    public void AddForce(Vector3 force, Vector3 worldPoint) =>
        Forces.Add((FiniteGuard.Check(force, "Force", this), FiniteGuard.Check(worldPoint, "Point", this), true));

    /// <summary>Changes the momentum at once by an impulse in N·s (world space): the velocity changes by impulse / mass. Dynamic bodies only.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        FiniteGuard.Check(impulse, "Impulse", this);
        if (Body != null) Body.Physics.ApplyImpulse(Body, impulse, default, false);
        else Impulses.Add((impulse, default, false));
    }

    /// <summary>An impulse in N·s at a world point; off the centre of mass it also turns the body.</summary>
    public void AddImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        FiniteGuard.Check(impulse, "Impulse", this);
        FiniteGuard.Check(worldPoint, "Point", this);
        if (Body != null) Body.Physics.ApplyImpulse(Body, impulse, worldPoint, true);
        else Impulses.Add((impulse, worldPoint, true));
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private float NonNegative(float value, string name)
    {
        if (!(value >= 0) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, $"{this}: {name} must be a finite number of at least 0.");
        return value;
    }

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
}
