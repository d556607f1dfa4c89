using System.Numerics;

namespace Furrow.Desktop.Rendering;

/// <summary>The six planes of a camera's view volume, for skipping what cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>From a view-projection matrix in System.Numerics layout (row vectors: p * view * projection).</summary>
    public Frustum(Matrix4x4 m)
    {
        left = Norm(new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        right = Norm(new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        bottom = Norm(new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        top = Norm(new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        near = Norm(new Vector4(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43));
        far = Norm(new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    private static Vector4 Norm(Vector4 p) => p / new Vector3(p.X, p.Y, p.Z).Length();

    public bool SeesSphere(Vector3 centre, float radius) =>
        Side(left, centre) > -radius && Side(right, centre) > -radius && Side(bottom, centre) > -radius &&
        Side(top, centre) > -radius && Side(near, centre) > -radius && Side(far, centre) > -radius;

    public bool SeesBox(Vector3 min, Vector3 max) =>
        Box(left, min, max) && Box(right, min, max) && Box(bottom, min, max) && Box(top, min, max) && Box(near, min, max) && Box(far, min, max);

    private static float Side(Vector4 p, Vector3 v) => p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W;

    // the box corner furthest along the plane's normal decides
    private static bool Box(Vector4 p, Vector3 min, Vector3 max) =>
        Side(p, new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z)) >= 0;
}
