using System.Numerics;
using Jitter2.LinearMath;

namespace Furrow.Engine;

/// <summary>Queries the kits share: casts that look past the caster's own colliders, and body maths the public API leaves out.</summary>
internal static class KitQueries
{
    private const int MaxSkips = 8;

    /// <summary>The nearest hit along a unit ray that is not a collider of <paramref name="ignore"/> or its children.</summary>
    public static bool Raycast(Physics physics, Vector3 origin, Vector3 direction, float maxDistance, int mask, Transform? ignore, out RaycastHit hit) =>
        FirstNotOwn(physics, sphere: false, 0, false, origin, direction, maxDistance, mask, ignore, out hit);

    /// <summary>The first hit of a sphere sweep that is not a collider of <paramref name="ignore"/> or its children.</summary>
    public static bool SphereCast(Physics physics, Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, Transform? ignore, out RaycastHit hit, bool includeTriggers = false) =>
        FirstNotOwn(physics, sphere: true, radius, includeTriggers, origin, direction, maxDistance, mask, ignore, out hit);

    // the cast's arguments passed along rather than caught in a closure: the wheels and the cameras cast every step
    private static bool FirstNotOwn(Physics physics, bool sphere, float radius, bool includeTriggers, Vector3 origin, Vector3 direction,
        float maxDistance, int mask, Transform? ignore, out RaycastHit hit)
    {
        var travelled = 0f;
        for (var i = 0; i < MaxSkips && travelled < maxDistance; i++)
        {
            var from = origin + direction * travelled;
            var left = maxDistance - travelled;
            var found = sphere
                ? physics.SphereCast(from, radius, direction, left, mask, out var h, includeTriggers)
                : physics.Raycast(from, direction, left, mask, out h);
            if (!found) break;
            if (ignore == null || !h.Transform.IsChildOf(ignore))
            {
                hit = new RaycastHit(h.Point, h.Normal, h.Distance + travelled, h.Collider);
                return true;
            }
            // start again just past our own collider: a ray or sphere that starts inside a collider does not hit it
            travelled += h.Distance + 0.005f;
        }
        hit = default;
        return false;
    }

    /// <summary>1/m + (I⁻¹(r × d) × r) · d: how easily a unit impulse along <paramref name="direction"/> at offset <paramref name="r"/> from the centre of mass moves that point.</summary>
    public static float InverseEffectiveMass(Rigidbody rb, Vector3 r, Vector3 direction)
    {
        var linear = 1f / rb.Mass;
        var body = rb.Body;
        if (body == null) return linear;
        var inverseInertia = body.J.Data.InverseInertiaWorld;
        var turned = JVector.Transform(Vector3.Cross(r, direction).ToJ(), inverseInertia).ToV();
        return linear + Vector3.Dot(Vector3.Cross(turned, r), direction);
    }

    /// <summary>Rotation about world Y by <paramref name="degrees"/> (positive turns forward, −Z, towards −X).</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>The heading of a direction in degrees: 0 towards −Z (north), 90 towards +X (east).</summary>
    public static float Heading(Vector3 direction) => MathF.Atan2(direction.X, -direction.Z) * 180f / MathF.PI;

    /// <summary>Exponential approach: the fraction of a gap closed in <paramref name="dt"/> with time constant <paramref name="tau"/> seconds (0 closes it at once).</summary>
    public static float Approach(float dt, float tau) => tau <= 0 ? 1f : 1f - MathF.Exp(-dt / tau);

    public static float MoveTowards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + MathF.Sign(target - current) * maxStep;
}
