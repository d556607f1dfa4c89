using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Furrow.Engine;

public sealed partial class Physics
{
    private enum EventKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>An unordered pair of colliders.</summary>
    private readonly record struct PairKey
    {
        public PairKey(int a, int b) => (A, B) = a < b ? (a, b) : (b, a);
        public int A { get; }
        public int B { get; }
        public bool Has(int id) => A == id || B == id;
    }

    private readonly record struct TriggerEvent(EventKind Kind, Collider Receiver, Collider Other);

    private readonly record struct CollisionEvent(Collider Receiver, Collision Info);

    private Dictionary<PairKey, (Collider A, Collider B)> inside = new();
    private Dictionary<PairKey, (Collider A, Collider B)> overlapsNow = new();
    private readonly List<IDynamicTreeProxy> overlapHits = new();
    private List<TriggerEvent> stepEvents = new();
    private List<TriggerEvent> deliveringEvents = new();
    private List<TriggerEvent> removalExits = new();
    private List<TriggerEvent> deliveringRemovals = new();
    private readonly List<CollisionEvent> collisions = new();
    private readonly List<CollisionEvent> deliveringCollisions = new();
    private readonly Dictionary<(ulong, ulong), PairKey> touchingShapes = new();
    private readonly Dictionary<PairKey, int> touchingColliders = new();
    private readonly Dictionary<PairKey, double> releasedAt = new();
    private readonly List<PairKey> expired = new();
    private readonly List<(ulong, ulong)> purgeKeys = new();
    private double simulatedTime;

    /// <summary>Seconds two colliders may be apart and still count as the same contact when they touch again.</summary>
    internal const double ContactGrace = 0.1;
    private readonly List<PairKey> endedPairs = new();
    private readonly List<Behaviour> receivers = new();

    // ---------------------------------------------------------------- triggers

    /// <summary>Finds every overlap of every trigger by asking the tree, so sleeping, kinematic and static bodies all count.</summary>
    private void FindOverlaps()
    {
        overlapsNow.Clear();
        foreach (var t in triggers)
        {
            var tb = t.Body!;
            foreach (var s in t.Shapes)
            {
                overlapHits.Clear();
                world.DynamicTree.Query(overlapHits, s.WorldBoundingBox);
                // ground and scenery do not fill a static zone with events, so only a moving trigger looks at the ground
                if (!tb.IsStatic) groundWorld?.DynamicTree.Query(overlapHits, s.WorldBoundingBox);
                foreach (var proxy in overlapHits)
                {
                    if (proxy is not RigidBodyShape || proxy is not IColliderShape { Owner: var o } || o == t || o.Body == tb || o.Body == null) continue;
                    // ground and scenery do not fill a static zone with events
                    if (!o.IsTrigger && tb.IsStatic && o.Body.IsStatic) continue;
                    var key = new PairKey(t.PhysicsId, o.PhysicsId);
                    if (overlapsNow.ContainsKey(key)) continue;
                    var other = (RigidBodyShape)proxy;
                    var sb = s.RigidBody;
                    var ob = other.RigidBody;
                    if (sb == null || ob == null) continue;
                    if (NarrowPhase.Overlap(s, other, sb.Orientation, ob.Orientation, sb.Position, ob.Position))
                        overlapsNow[key] = (t, o);
                }
            }
        }
        overlapHits.Clear();

        foreach (var (key, (a, b)) in inside)
        {
            if (overlapsNow.ContainsKey(key)) continue;
            stepEvents.Add(new TriggerEvent(EventKind.Exit, a, b));
            stepEvents.Add(new TriggerEvent(EventKind.Exit, b, a));
        }
        foreach (var (key, (a, b)) in overlapsNow)
        {
            if (inside.ContainsKey(key)) continue;
            stepEvents.Add(new TriggerEvent(EventKind.Enter, a, b));
            stepEvents.Add(new TriggerEvent(EventKind.Enter, b, a));
        }
        foreach (var (key, (a, b)) in overlapsNow)
        {
            if (!inside.ContainsKey(key)) continue;
            stepEvents.Add(new TriggerEvent(EventKind.Stay, a, b));
            stepEvents.Add(new TriggerEvent(EventKind.Stay, b, a));
        }
        (inside, overlapsNow) = (overlapsNow, inside);
        overlapsNow.Clear();
    }

    /// <summary>A collider left the world: its overlaps end, and the side that stays hears of it with the next step.</summary>
    private void EndPairs(Collider c)
    {
        if (inside.Count == 0) return;
        var id = c.PhysicsId;
        foreach (var (key, (a, b)) in inside)
        {
            if (!key.Has(id)) continue;
            endedPairs.Add(key);
            removalExits.Add(new TriggerEvent(EventKind.Exit, a == c ? b : a, c));
        }
        foreach (var key in endedPairs) inside.Remove(key);
        endedPairs.Clear();
    }

    // ---------------------------------------------------------------- contacts

    // Jitter raises these on both bodies of a pair, once per pair of shapes, during the step
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var shapes = (data.Key.Key1, data.Key.Key2);
        if (touchingShapes.ContainsKey(shapes)) return;
        var b1 = arbiter.Body1.Tag as PhysicsBody;
        var b2 = arbiter.Body2.Tag as PhysicsBody;
        var c1 = b1?.FindCollider(shapes.Item1) ?? b2?.FindCollider(shapes.Item1);
        var c2 = b2?.FindCollider(shapes.Item2) ?? b1?.FindCollider(shapes.Item2);
        if (c1 == null || c2 == null || c1.Body == c2.Body) return;
        var pair = new PairKey(c1.PhysicsId, c2.PhysicsId);
        touchingShapes[shapes] = pair;
        touchingColliders.TryGetValue(pair, out var count);
        touchingColliders[pair] = count + 1;
        if (count > 0) return;
        // a ball hopping over mesh edges loses its contact for a few steps: that is not a new one
        if (releasedAt.Remove(pair, out var released) && simulatedTime - released <= ContactGrace) return;

        // the normal points from body 1 to body 2
        var normal = Vector3.Zero;
        var point = arbiter.Body1.Position.ToV();
        var mask = data.UsageMask;
        ref var contact = ref data.Contact0;
        if ((mask & ContactData.MaskContact0) != 0) contact = ref data.Contact0;
        else if ((mask & ContactData.MaskContact1) != 0) contact = ref data.Contact1;
        else if ((mask & ContactData.MaskContact2) != 0) contact = ref data.Contact2;
        else if ((mask & ContactData.MaskContact3) != 0) contact = ref data.Contact3;
        if (mask != 0)
        {
            normal = contact.Normal.ToV();
            point += contact.RelativePosition1.ToV();
        }
        if (normal.LengthSquared() > 0) normal = Vector3.Normalize(normal);
        var onBody1 = c1.Body!.J == arbiter.Body1;
        var v1 = c1.Body.J.Velocity.ToV();
        var v2 = c2.Body!.J.Velocity.ToV();
        collisions.Add(new CollisionEvent(c1, new Collision(c2) { Point = point, Normal = onBody1 ? -normal : normal, RelativeVelocity = v1 - v2 }));
        collisions.Add(new CollisionEvent(c2, new Collision(c1) { Point = point, Normal = onBody1 ? normal : -normal, RelativeVelocity = v2 - v1 }));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (touchingShapes.Remove((data.Key.Key1, data.Key.Key2), out var pair)) Untouch(pair);
    }

    private void Untouch(PairKey pair)
    {
        if (!touchingColliders.TryGetValue(pair, out var count)) return;
        if (count > 1)
        {
            touchingColliders[pair] = count - 1;
            return;
        }
        touchingColliders.Remove(pair);
        releasedAt[pair] = simulatedTime;
    }

    private void ForgetOldReleases()
    {
        if (releasedAt.Count == 0) return;
        foreach (var (pair, at) in releasedAt)
            if (simulatedTime - at > ContactGrace) expired.Add(pair);
        foreach (var pair in expired) releasedAt.Remove(pair);
        expired.Clear();
    }

    /// <summary>Forgets the contacts of a collider whose shapes go away: Jitter ends those without an event.</summary>
    private void PurgeContacts(Collider c)
    {
        if (touchingShapes.Count == 0) return;
        var id = c.PhysicsId;
        foreach (var (shapes, pair) in touchingShapes)
            if (pair.Has(id)) purgeKeys.Add(shapes);
        foreach (var shapes in purgeKeys)
        {
            touchingShapes.Remove(shapes, out var pair);
            Untouch(pair);
        }
        purgeKeys.Clear();
    }

    // ---------------------------------------------------------------- delivery

    /// <summary>Calls the behaviours, after the step; what they remove now is reported with the next step.</summary>
    private void Deliver()
    {
        (deliveringRemovals, removalExits) = (removalExits, deliveringRemovals);
        foreach (var e in deliveringRemovals) Send(e);
        deliveringRemovals.Clear();

        (deliveringEvents, stepEvents) = (stepEvents, deliveringEvents);
        foreach (var e in deliveringEvents) Send(e);
        deliveringEvents.Clear();

        if (collisions.Count > 0)
        {
            deliveringCollisions.AddRange(collisions);
            collisions.Clear();
            // Jitter reports new contacts in an order that can change from one process to the next; a fixed order
            // keeps the same input playing out the same way (who breaks first when two pieces are hit in one step)
            deliveringCollisions.Sort(static (a, b) => a.Receiver.PhysicsId != b.Receiver.PhysicsId
                ? a.Receiver.PhysicsId.CompareTo(b.Receiver.PhysicsId)
                : a.Info.Collider.PhysicsId.CompareTo(b.Info.Collider.PhysicsId));
            foreach (var e in deliveringCollisions) SendCollision(e);
            deliveringCollisions.Clear();
        }
    }

    private void Send(TriggerEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.Enter: Notify(e.Receiver, "OnTriggerEnter", e.Other, static (b, other) => b.OnTriggerEnter(other)); break;
            case EventKind.Stay: Notify(e.Receiver, "OnTriggerStay", e.Other, static (b, other) => b.OnTriggerStay(other)); break;
            default: Notify(e.Receiver, "OnTriggerExit", e.Other, static (b, other) => b.OnTriggerExit(other)); break;
        }
    }

    private void SendCollision(CollisionEvent e) =>
        Notify(e.Receiver, "OnCollisionEnter", e.Info, static (b, info) => b.OnCollisionEnter(info));

    /// <summary>Calls a hook on every receiving behaviour of <paramref name="receiver"/>; one that throws is reported and the rest still hear it.</summary>
    private void Notify<T>(Collider receiver, string hook, T argument, Action<Behaviour, T> call)
    {
        // a collider that left the world hears nothing more
        if (!receiver.IsInWorld) return;
        var start = receivers.Count;
        CollectReceivers(receiver);
        for (var i = start; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                call(b, argument);
            }
            catch (Exception ex)
            {
                runtime.ReportException(b, hook, ex);
            }
        }
        receivers.RemoveRange(start, receivers.Count - start);
    }

    /// <summary>The behaviours on the collider's object and on each parent up to its rigid body's object.</summary>
    private void CollectReceivers(Collider c)
    {
        var top = c.Body?.Rigidbody?.GameObject;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            foreach (var comp in go.Components)
                if (comp is Behaviour b) receivers.Add(b);
            if (top == null || go == top) break;
        }
    }
}
