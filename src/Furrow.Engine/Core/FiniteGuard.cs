using System.Globalization;
using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// Refuses poses and motions that are not finite numbers, at the call that makes them: NaN or an infinity that
/// reached the physics would fail deep inside its step, every step, far from the code at fault.
/// </summary>
internal static class FiniteGuard
{
    public static Vector3 Check(Vector3 v, string what, object owner) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw Refuse(what, owner, $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})");

    public static Quaternion Check(Quaternion q, string what, object owner) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f
            ? q : throw Refuse(what, owner, $"({F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)})");

    // the owner is named only when a value is refused: a string made on every set would be garbage every frame
    private static ArgumentOutOfRangeException Refuse(string what, object owner, string value) =>
        new(what, $"{Name(owner)}: the {what.ToLowerInvariant()} {value} is not a finite number; it was not applied.");

    private static string Name(object owner) => owner is Component c ? $"'{c.GameObject.Path}'" : owner.ToString() ?? "";

    private static string F(float f) => f.ToString("G4", CultureInfo.InvariantCulture);
}
