using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Furrow.Engine;

/// <summary>Conversions between the engine's System.Numerics types and Jitter's, kept out of every public signature.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>The angular velocity (rad/s, world) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt, out float angle)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = -d; // the short way round
        var s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        angle = 2f * MathF.Atan2(s, d.W);
        if (s < 1e-7f) return Vector3.Zero;
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }
}

/// <summary>A shape that knows which collider made it, so tree hits map straight back to components.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed in its body's frame.</summary>
internal sealed class ColliderShape(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider owner)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>One triangle of a mesh or terrain collider.</summary>
internal sealed class ColliderTriangle(TriangleMesh mesh, int index, TriangleOwner owner) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner => owner.Collider;
}

/// <summary>Whose a collider's triangles are: one for all of them, so a kept ground changes hands in one write.</summary>
internal sealed class TriangleOwner(Collider collider)
{
    public Collider Collider = collider;
}
