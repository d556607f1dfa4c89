using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using EColor = Furrow.Engine.Color;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// A soft dark patch on the ground under each machine and the character, so they stand on it instead of floating
/// over it: the shadow of the low and medium graphics qualities, a few dozen triangles each. It follows the ground
/// under the thing's middle (a ray down), tilted to its slope and turned with the thing.
/// </summary>
internal static class BlobShadows
{
    /// <summary>Darkness at the middle; the patch fades out in rings to nothing at its rim.</summary>
    public const float Darkness = 0.45f;

    private const int Rings = 4, Segments = 16;

    /// <summary>
    /// A disc 1 m across on the XZ plane, in rings of falling opacity. Every triangle's corners carry the same colour:
    /// the lit shader passes a triangle's colour flat, so each ring is one shade.
    /// </summary>
    public static MeshData Disc()
    {
        var m = new MeshData { Colors = new List<EColor>() };
        for (var ring = 0; ring < Rings; ring++)
        {
            float inner = 0.5f * ring / Rings, outer = 0.5f * (ring + 1) / Rings;
            var shade = new EColor(0, 0, 0, Darkness * (1 - ring / (float)Rings));
            for (var s = 0; s < Segments; s++)
            {
                float a0 = MathF.Tau * s / Segments, a1 = MathF.Tau * (s + 1) / Segments;
                Vector3 P(float r, float a) => new(r * MathF.Cos(a), 0, -r * MathF.Sin(a));
                void Tri(Vector3 a, Vector3 b, Vector3 c)
                {
                    var first = m.Positions.Count;
                    foreach (var v in (ReadOnlySpan<Vector3>)[a, b, c])
                    {
                        m.Positions.Add(v);
                        m.Normals.Add(Vector3.UnitY);
                        m.Colors.Add(shade);
                    }
                    m.AddTriangle(first, first + 1, first + 2);
                }
                if (ring == 0) Tri(Vector3.Zero, P(outer, a0), P(outer, a1));
                else
                {
                    Tri(P(inner, a0), P(outer, a0), P(outer, a1));
                    Tri(P(inner, a0), P(outer, a1), P(inner, a1));
                }
            }
        }
        return m;
    }

    /// <summary>
    /// Where the patch of a thing whose merged parts span <paramref name="min"/> to <paramref name="max"/> (its own
    /// space) lies: on the ground below its middle, a little wider than it, or null when no ground is within reach.
    /// </summary>
    public static Matrix4x4? Place(Physics physics, Matrix4x4 pose, Vector3 min, Vector3 max)
    {
        var middle = Vector3.Transform(new Vector3((min.X + max.X) / 2, min.Y + 0.3f, (min.Z + max.Z) / 2), pose);
        if (!physics.Raycast(middle, -Vector3.UnitY, out var hit, 6f)) return null;
        var normal = hit.Normal.Y > 0.3f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        // the thing's forward laid on the slope, so the patch turns with it
        var forward = Vector3.TransformNormal(-Vector3.UnitZ, pose);
        forward -= normal * Vector3.Dot(forward, normal);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.Normalize(Vector3.Cross(Vector3.UnitX, normal));
        var right = Vector3.Cross(forward, normal);
        var turn = new Matrix4x4(right.X, right.Y, right.Z, 0, normal.X, normal.Y, normal.Z, 0, -forward.X, -forward.Y, -forward.Z, 0, 0, 0, 0, 1);
        var size = new Vector3((max.X - min.X) * 1.15f, 1, (max.Z - min.Z) * 1.15f);
        return Matrix4x4.CreateScale(size) * turn * Matrix4x4.CreateTranslation(hit.Point + normal * 0.04f);
    }
}
