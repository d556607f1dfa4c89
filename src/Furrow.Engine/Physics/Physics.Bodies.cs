using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrow.Engine;

/// <summary>
/// One Jitter body: a <see cref="Furrow.Engine.Rigidbody"/> with its colliders, or the body of one static collider.
/// Its origin is the centre of mass, so the shapes sit offset from it.
/// </summary>
internal sealed class PhysicsBody(Physics physics, RigidBody j, Rigidbody? rigidbody, Transform transform)
{
    public readonly Physics Physics = physics;
    public readonly RigidBody J = j;
    public readonly Rigidbody? Rigidbody = rigidbody;

    /// <summary>The transform that places the body: the rigid body's object, or the static collider's.</summary>
    public readonly Transform Transform = transform;

    public readonly List<Collider> Colliders = new();
    public int SeenVersion;
    public long CreatedStep;
    public bool MassDirty;
    public bool Driven;
    public bool WriteTarget;
    public bool WasActive;
    public Vector3 TargetPosition;
    public Quaternion TargetRotation;
    public int Depth;
    public Transform? Parent;

    /// <summary>For a static terrain: the body that carries its triangles in the ground tree, and its broad-phase stand-in.</summary>
    public RigidBody? Ground;
    public GroundProxy? GroundProxy;
    public Physics.GroundKey? GroundKey;

    public bool IsStatic => Rigidbody == null;

    public Collider? FindCollider(ulong shapeId)
    {
        foreach (var c in Colliders)
            if (shapeId >= c.MinShapeId && shapeId <= c.MaxShapeId) return c;
        return null;
    }
}

public sealed partial class Physics
{
    private readonly List<PhysicsBody> bodies = new(); // rigid bodies, parents before children
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Rigidbody> pendingBodies = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<PhysicsBody> driven = new();
    private readonly List<Vector3> buildVertices = new();
    private readonly List<int> buildIndices = new();
    private readonly Action<Arbiter> beginCollide;
    private readonly Action<Arbiter> endCollide;
    private long stepCount;
    private float dampingDt;
    private bool orderDirty;

    void IFixedStepSystem.Step(float dt)
    {
        if (dt != dampingDt)
        {
            dampingDt = dt;
            foreach (var b in bodies) ApplyDamping(b);
        }
        var started = StepTimes != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var collectionsBefore = StepTimes != null ? GC.CollectionCount(0) : 0;
        Flush();
        PushTransforms(dt);
        ApplyForces(dt);
        var jitterStarted = StepTimes != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        world.Step(dt, multiThread: false);
        var jitterEnded = StepTimes != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        stepCount++;
        simulatedTime += dt;
        ForgetOldReleases();
        foreach (var b in driven)
        {
            b.J.Velocity = JVector.Zero;
            b.J.AngularVelocity = JVector.Zero;
        }
        PullTransforms();
        foreach (var b in driven) b.Driven = b.WriteTarget = false;
        driven.Clear();
        FindOverlaps();
        var delivering = StepTimes != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Deliver();
        StepTimes?.Add(started, jitterStarted, jitterEnded, delivering, System.Diagnostics.Stopwatch.GetTimestamp(), world.RigidBodies.ActiveCount, collectionsBefore);
    }

    // ---------------------------------------------------------------- joining and leaving

    internal void Refresh(Collider c)
    {
        if (c.WantsWorld)
        {
            if (c.Body == null) MarkPending(c);
        }
        else
        {
            Remove(c);
        }
    }

    internal void Refresh(Rigidbody rb)
    {
        if (rb.WantsWorld)
        {
            if (rb.Body == null && !rb.Pending)
            {
                rb.Pending = true;
                pendingBodies.Add(rb);
            }
        }
        else
        {
            RemoveBody(rb);
        }
    }

    /// <summary>A shape property changed: rebuild it before the next step or query, keeping its overlaps.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.Body == null) return; // not built yet: it is built with the new values
        DetachShapes(c);
        MarkPending(c);
    }

    private void MarkPending(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        pendingColliders.Add(c);
        if (c is TerrainCollider && NearestRigidbody(c.GameObject) == null) BeginGround(c);
    }

    private void Remove(Collider c)
    {
        c.Pending = false;
        if (c.Body != null) DetachShapes(c);
        EndPairs(c);
    }

    /// <summary>Builds what joined since the last step or query: rigid bodies first, so that colliders find them.</summary>
    internal void Flush()
    {
        JoinGround();
        if (pendingBodies.Count > 0)
        {
            var batch = pendingBodies.ToArray();
            pendingBodies.Clear();
            foreach (var rb in batch)
                if (rb.Pending && rb.WantsWorld && rb.Body == null) CreateBody(rb);
        }
        if (pendingColliders.Count > 0)
        {
            var batch = pendingColliders.ToArray();
            pendingColliders.Clear();
            foreach (var c in batch)
            {
                if (!c.Pending) continue;
                c.Pending = false;
                if (c.WantsWorld && c.Body == null) Attach(c);
            }
        }
        foreach (var b in bodies)
            if (b.MassDirty) UpdateMass(b);
        if (orderDirty) SortBodies();
    }

    private void CreateBody(Rigidbody rb)
    {
        rb.Pending = false;
        var j = world.CreateRigidBody();
        var b = new PhysicsBody(this, j, rb, rb.Transform);
        j.Tag = b;
        BodyFrame(b, out var position, out var rotation);
        j.Position = position.ToJ();
        j.Orientation = rotation.ToJ();
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity;
        j.Friction = rb.Friction;
        j.AllowedMotion = Rigidbody.AllowedMotion(rb.Constraints);
        j.Velocity = rb.Velocity.ToJ(); // the stored values: Body is not set yet
        j.AngularVelocity = rb.AngularVelocity.ToJ();
        j.BeginCollide += beginCollide;
        j.EndCollide += endCollide;
        rb.Body = b;
        b.SeenVersion = rb.Transform.Version;
        b.CreatedStep = stepCount;
        b.MassDirty = true;
        ApplyDamping(b);
        bodies.Add(b);
        orderDirty = true;
        UpdateMass(b);
        foreach (var (impulse, point, atPoint) in rb.Impulses) ApplyImpulse(b, impulse, point, atPoint);
        rb.Impulses.Clear();

        // colliders below that belonged to a parent body or were static now belong here
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.Body == null || c.Body == b || NearestRigidbody(c.GameObject) != rb) continue;
            DetachShapes(c);
            MarkPending(c);
        }
    }

    private void RemoveBody(Rigidbody rb)
    {
        rb.Pending = false;
        var b = rb.Body;
        if (b == null) return;
        // keep the motion for when it comes back
        var velocity = b.J.Velocity.ToV();
        var angular = b.J.AngularVelocity.ToV();
        foreach (var c in b.Colliders.ToArray())
        {
            DetachShapes(c);
            if (c.WantsWorld) MarkPending(c); // to the next body up, or static
        }
        world.Remove(b.J);
        bodies.Remove(b);
        driven.Remove(b);
        rb.Body = null;
        rb.Velocity = velocity;
        rb.AngularVelocity = angular;
    }

    private void Attach(Collider c)
    {
        var rb = NearestRigidbody(c.GameObject);
        PhysicsBody body;
        if (rb != null)
        {
            if (rb.Body == null) CreateBody(rb);
            body = rb.Body!;
            if (c.IsTriangleMesh && !rb.IsKinematic)
            {
                runtime.Log.Error($"{c} is left out of the physics: triangle colliders cannot be part of the dynamic body on '{rb.GameObject.Path}'. Make that Rigidbody kinematic, or use box, sphere or capsule colliders on it.");
                return;
            }
        }
        else
        {
            var j = world.CreateRigidBody();
            body = new PhysicsBody(this, j, null, c.Transform);
            j.Tag = body;
            j.MotionType = MotionType.Static;
            j.Position = c.Transform.Position.ToJ();
            j.Orientation = c.Transform.Rotation.ToJ();
            body.CreatedStep = stepCount;
            body.SeenVersion = c.Transform.Version;
        }

        var key = IsGround(c, body) ? GroundKey.Of(c) : null;
        if (!TakeKeptGround(c, key, out var ground))
        {
            ground = key != null ? CreateGroundBody(body) : null;
            if (!BuildShapes(c, body, ground))
            {
                if (body.IsStatic) world.Remove(body.J);
                if (ground != null) GroundWorld.Remove(ground);
                return;
            }
        }
        if (ground != null) AddGroundProxy(c, body, ground, key!);
        c.Body = body;
        body.Colliders.Add(c);
        c.SeenVersion = c.Transform.Version;
        c.ListIndex = colliders.Count;
        colliders.Add(c);
        if (c.IsTrigger)
        {
            c.TriggerIndex = triggers.Count;
            triggers.Add(c);
        }
        if (!body.IsStatic)
        {
            body.MassDirty = true;
            body.J.SetActivationState(true);
        }
        // scenery starts asleep: awake, the hundreds of a level's walls and rocks cost every step of its first
        // second pairs with each other that can never touch; what moves against them still collides
        else body.J.SetActivationState(false);
    }

    private bool BuildShapes(Collider c, PhysicsBody body, RigidBody? ground)
    {
        var scale = Vector3.Abs(c.Transform.LossyScale);
        c.BuiltScale = scale;
        RelativePose(c, body, out var relPosition, out var relRotation);
        c.RelPosition = relPosition;
        c.RelRotation = relRotation;
        try
        {
            RigidBodyShape[] shapes;
            if (c.IsTriangleMesh)
            {
                buildVertices.Clear();
                buildIndices.Clear();
                if (!c.BuildTriangles(scale, buildVertices, buildIndices))
                {
                    runtime.Log.Error(c is TerrainCollider
                        ? $"{c} has no height grid to build: add a HeightGrid with at least 2 × 2 points to '{c.GameObject.Path}'."
                        : $"{c} has no triangles: give it a mesh with SetMesh.");
                    return false;
                }
                var owner = new TriangleOwner(c);
                c.TriangleOwner = owner;
                shapes = MakeTriangles(buildVertices, buildIndices, relPosition, relRotation, owner);
                buildVertices.Clear();
                buildIndices.Clear();
                if (shapes.Length == 0)
                {
                    runtime.Log.Error($"{c} has only flat or empty triangles: nothing to collide with.");
                    return false;
                }
            }
            else
            {
                var inner = c.CreatePrimitive(scale, out var offset, out var rotation)!;
                c.PrimitiveOffset = offset;
                c.PrimitiveRotation = rotation;
                shapes = [new ColliderShape(inner, (relPosition + Vector3.Transform(offset, relRotation)).ToJ(), (relRotation * rotation).ToJMatrix(), c)];
            }
            (ground ?? body.J).AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            c.Shapes = shapes;
            c.MinShapeId = ulong.MaxValue;
            c.MaxShapeId = 0;
            foreach (var s in shapes)
            {
                c.MinShapeId = Math.Min(c.MinShapeId, s.ShapeId);
                c.MaxShapeId = Math.Max(c.MaxShapeId, s.ShapeId);
            }
            return true;
        }
        catch (ArgumentException ex)
        {
            runtime.Log.Error($"{c} is left out of the physics: its size or scale makes no shape ({ex.Message}). Give it a size and a scale above zero.");
            return false;
        }
    }

    /// <summary>Triangle shapes of one owner, from vertices in its local frame placed by a pose relative to its body.</summary>
    private static RigidBodyShape[] MakeTriangles(List<Vector3> localVertices, List<int> indices, Vector3 relPosition, Quaternion relRotation, TriangleOwner owner)
    {
        var vertices = new JVector[localVertices.Count];
        for (var i = 0; i < vertices.Length; i++)
            vertices[i] = (relPosition + Vector3.Transform(localVertices[i], relRotation)).ToJ();
        var mesh = new TriangleMesh(vertices, indices.ToArray(), ignoreDegenerated: true);
        var shapes = new RigidBodyShape[mesh.Indices.Length];
        for (var i = 0; i < shapes.Length; i++) shapes[i] = new ColliderTriangle(mesh, i, owner);
        return shapes;
    }

    /// <summary>Takes a collider's shapes out of the world. Its trigger overlaps stay, for whoever decides about them.</summary>
    private void DetachShapes(Collider c)
    {
        var b = c.Body;
        if (b == null) return;
        PurgeContacts(c);
        if (b.IsStatic)
        {
            RemoveGround(c, b);
            world.Remove(b.J);
            driven.Remove(b);
        }
        else
        {
            b.J.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            b.Colliders.Remove(c);
            b.MassDirty = true;
            b.J.SetActivationState(true);
        }
        c.Body = null;
        c.Shapes = [];
        SwapRemove(colliders, c, ref c.ListIndex, static (x, i) => x.ListIndex = i);
        if (c.TriggerIndex >= 0) SwapRemove(triggers, c, ref c.TriggerIndex, static (x, i) => x.TriggerIndex = i);
    }

    private static void SwapRemove(List<Collider> list, Collider c, ref int index, Action<Collider, int> setIndex)
    {
        var i = index;
        if (i < 0 || i >= list.Count || list[i] != c) return;
        var last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            setIndex(list[i], i);
        }
        list.RemoveAt(last);
        index = -1;
    }

    /// <summary>The rigid body a collider on this object belongs to: the nearest one on it or a parent that is in the world.</summary>
    internal static Rigidbody? NearestRigidbody(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var comp in t.GameObject.Components)
                if (comp is Rigidbody rb && rb.WantsWorld) return rb;
        return null;
    }

    // ---------------------------------------------------------------- frames and mass

    /// <summary>The body's origin (its centre of mass) and rotation, from the transform.</summary>
    private static void BodyFrame(PhysicsBody b, out Vector3 position, out Quaternion rotation)
    {
        var t = b.Transform;
        rotation = t.Rotation;
        position = b.Rigidbody == null ? t.Position : t.TransformPoint(b.Rigidbody.CenterOfMass);
    }

    private static void RelativePose(Collider c, PhysicsBody b, out Vector3 position, out Quaternion rotation)
    {
        if (b.IsStatic)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        BodyFrame(b, out var bodyPosition, out var bodyRotation);
        var inverse = Quaternion.Conjugate(bodyRotation);
        rotation = Quaternion.Normalize(inverse * c.Transform.Rotation);
        position = Vector3.Transform(c.Transform.Position - bodyPosition, inverse);
    }

    /// <summary>A collider moved against its body (a child moved by code, or a new centre of mass): move its shape along.</summary>
    private void UpdateRelativePose(Collider c, bool force)
    {
        var b = c.Body!;
        RelativePose(c, b, out var position, out var rotation);
        if (!force && Vector3.DistanceSquared(position, c.RelPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(rotation, c.RelRotation)) > 1 - 1e-9f)
            return;
        if (c.IsTriangleMesh)
        {
            Rebuild(c);
            return;
        }
        c.RelPosition = position;
        c.RelRotation = rotation;
        var shape = (ColliderShape)c.Shapes[0];
        shape.Translation = (position + Vector3.Transform(c.PrimitiveOffset, rotation)).ToJ();
        shape.Transformation = (rotation * c.PrimitiveRotation).ToJMatrix();
        b.MassDirty = true;
        b.J.SetActivationState(true);
    }

    /// <summary>
    /// Mass from the rigid body, inertia from its solid shapes about the centre of mass, scaled to that mass. Jitter's
    /// own default (density 1, triggers counted) would make a tractor weigh a few kilograms.
    /// </summary>
    private static void UpdateMass(PhysicsBody b)
    {
        b.MassDirty = false;
        if (b.Rigidbody == null) return;
        var mass = b.Rigidbody.Mass;
        var sum = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger || c.IsTriangleMesh) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var inertia, out _, out var m);
                sum += inertia;
                shapeMass += m;
            }
        }
        // without solid shapes: a half-metre ball of that mass
        var scaled = shapeMass > 1e-9f ? sum * (mass / shapeMass) : JSymmetricMatrix.Identity * (0.1f * mass);
        try
        {
            b.J.SetMassInertia(scaled, mass);
        }
        catch (ArgumentException)
        {
            b.J.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * mass), mass);
        }
    }

    internal void ApplyDamping(PhysicsBody b)
    {
        var rb = b.Rigidbody;
        if (rb == null) return;
        var dt = dampingDt > 0 ? dampingDt : runtime.Time.FixedDeltaTime;
        b.J.Damping = (1f - MathF.Exp(-rb.Drag * dt), 1f - MathF.Exp(-rb.AngularDrag * dt));
    }

    internal void ApplyImpulse(PhysicsBody b, Vector3 impulse, Vector3 point, bool atPoint)
    {
        if (b.J.MotionType != MotionType.Dynamic) return;
        if (atPoint) b.J.ApplyImpulse(impulse.ToJ(), point.ToJ());
        else b.J.ApplyImpulse(impulse.ToJ());
    }

    /// <summary>The rigid body switched between kinematic and dynamic.</summary>
    internal void MotionChanged(PhysicsBody b)
    {
        var rb = b.Rigidbody!;
        foreach (var c in b.Colliders) PurgeContacts(c); // Jitter drops the contacts without telling
        b.J.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.J.Velocity = JVector.Zero;
        b.J.AngularVelocity = JVector.Zero;
        b.MassDirty = true;
        b.J.SetActivationState(true);
        // triangle colliders may join a kinematic body and must leave a dynamic one
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
        {
            if (!c.IsTriangleMesh || !c.WantsWorld || NearestRigidbody(c.GameObject) != rb) continue;
            if (c.Body != null) DetachShapes(c);
            MarkPending(c);
        }
    }

    /// <summary>The centre of mass moved: the body's origin moves and its shapes move the other way.</summary>
    internal void FrameChanged(PhysicsBody b)
    {
        BodyFrame(b, out var position, out _);
        b.J.Position = position.ToJ();
        foreach (var c in b.Colliders.ToArray()) UpdateRelativePose(c, force: true);
        b.MassDirty = true;
    }

    private void SortBodies()
    {
        orderDirty = false;
        foreach (var b in bodies)
        {
            b.Parent = b.Transform.Parent;
            var depth = 0;
            for (var t = b.Transform.Parent; t != null; t = t.Parent) depth++;
            b.Depth = depth;
        }
        // stable, so bodies at one depth keep the order they joined in
        var sorted = bodies.OrderBy(x => x.Depth).ToList();
        bodies.Clear();
        bodies.AddRange(sorted);
    }

    // ---------------------------------------------------------------- the step

    /// <summary>Moves into the physics what code moved since the last step.</summary>
    private void PushTransforms(float dt)
    {
        foreach (var b in bodies)
        {
            var rb = b.Rigidbody!;
            var t = b.Transform;
            if (t.Parent != b.Parent) orderDirty = true;
            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                var objectPosition = rb.HasMovePosition ? rb.MoveTargetPosition : t.Position;
                var objectRotation = rb.HasMoveRotation ? rb.MoveTargetRotation : t.Rotation;
                rb.HasMovePosition = rb.HasMoveRotation = false;
                var position = objectPosition + Vector3.Transform(rb.CenterOfMass * t.LossyScale, objectRotation);
                if (rb.IsKinematic)
                {
                    if (Drive(b, position, objectRotation, dt))
                    {
                        b.WriteTarget = true;
                        b.TargetPosition = objectPosition;
                        b.TargetRotation = objectRotation;
                    }
                    else
                    {
                        t.Position = objectPosition;
                        t.Rotation = objectRotation;
                    }
                }
                else
                {
                    Teleport(b, position, objectRotation);
                }
            }
            else if (t.Version != b.SeenVersion)
            {
                BodyFrame(b, out var position, out var rotation);
                if (rb.IsKinematic) Drive(b, position, rotation, dt);
                else Teleport(b, position, rotation);
            }
            b.SeenVersion = t.Version;
        }

        // backwards: a rebuild takes the collider out of the list by swapping the last one in
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            if (i >= colliders.Count) continue;
            var c = colliders[i];
            var t = c.Transform;
            if (t.Version == c.SeenVersion) continue;
            c.SeenVersion = t.Version;
            var b = c.Body!;
            var scale = Vector3.Abs(t.LossyScale);
            if (Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f)
            {
                Rebuild(c);
                continue;
            }
            if (b.IsStatic)
            {
                // a moved ground is built again where it now lies
                if (NearestRigidbody(c.GameObject) != null || b.Ground != null) Rebuild(c); // parented under a body
                else Drive(b, t.Position, t.Rotation, dt);
            }
            else if (c.GameObject != b.Transform.GameObject)
            {
                if (NearestRigidbody(c.GameObject) != b.Rigidbody) Rebuild(c);
                else UpdateRelativePose(c, force: false);
            }
        }
        if (pendingColliders.Count > 0 || pendingBodies.Count > 0) Flush();
        else
            foreach (var b in bodies)
                if (b.MassDirty) UpdateMass(b);
    }

    /// <summary>Sweeps a kinematic (or moved static) body to a pose over the coming step; false when it was placed there instead.</summary>
    private bool Drive(PhysicsBody b, Vector3 position, Quaternion rotation, float dt)
    {
        var j = b.J;
        var delta = position - j.Position.ToV();
        var spin = JitterMath.AngularVelocity(j.Orientation.ToQ(), rotation, dt, out var angle);
        if (delta.LengthSquared() < 1e-12f && angle < 1e-6f) return true;
        if (b.CreatedStep == stepCount || delta.Length() > teleportDistance || angle > MathF.PI / 2)
        {
            Teleport(b, position, rotation);
            return false;
        }
        if (j.MotionType == MotionType.Static)
        {
            // a static collider moved by code becomes kinematic, so that it pushes what it meets
            foreach (var c in b.Colliders) PurgeContacts(c);
            j.MotionType = MotionType.Kinematic;
            j.SetActivationState(true);
        }
        j.Velocity = (delta / dt).ToJ();
        j.AngularVelocity = spin.ToJ();
        if (!b.Driven)
        {
            b.Driven = true;
            driven.Add(b);
        }
        return true;
    }

    private static void Teleport(PhysicsBody b, Vector3 position, Quaternion rotation)
    {
        b.J.Position = position.ToJ();
        b.J.Orientation = rotation.ToJ();
        // a sleeping body's place in the broad phase is not refreshed; waking it makes the next step take the new one
        b.J.SetActivationState(true);
    }

    private void ApplyForces(float dt)
    {
        foreach (var b in bodies)
        {
            var rb = b.Rigidbody!;
            if (rb.Forces.Count == 0) continue;
            // a force over the coming step is an impulse now: no step of lag
            foreach (var (force, point, atPoint) in rb.Forces) ApplyImpulse(b, force * dt, point, atPoint);
            rb.Forces.Clear();
        }
    }

    /// <summary>Writes the simulated poses into the transforms, parents before children.</summary>
    private void PullTransforms()
    {
        foreach (var b in bodies)
        {
            var rb = b.Rigidbody!;
            var j = b.J;
            var active = j.IsActive;
            if (!rb.IsKinematic)
            {
                // a parent's write drags a child body along; put it back where it is simulated
                if (active || b.WasActive || b.Transform.Version != b.SeenVersion) WritePose(b);
            }
            else if (b.WriteTarget)
            {
                b.Transform.Position = b.TargetPosition;
                b.Transform.Rotation = b.TargetRotation;
            }
            else if (!b.Driven && active && (j.Velocity.LengthSquared() > 0 || j.AngularVelocity.LengthSquared() > 0))
            {
                WritePose(b);
            }
            b.WasActive = active;
        }
        foreach (var b in bodies)
        {
            b.SeenVersion = b.Transform.Version;
            foreach (var c in b.Colliders) c.SeenVersion = c.Transform.Version;
        }
    }

    private static void WritePose(PhysicsBody b)
    {
        var t = b.Transform;
        var rotation = b.J.Orientation.ToQ();
        var position = b.J.Position.ToV() - Vector3.Transform(b.Rigidbody!.CenterOfMass * t.LossyScale, rotation);
        t.Rotation = rotation;
        t.Position = position;
    }
}
