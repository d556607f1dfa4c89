using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// Moves one of the scene's shared targets, and its guide arrow, to this marker when the level starts, so the
/// few target slots of the gameplay controller can stand wherever each level needs them.
/// </summary>
public sealed class PlaceTarget : Behaviour
{
    public GameObject? target;
    public GameObject? arrow;

    /// <summary>How high above the target the arrow hovers.</summary>
    public float arrowHeight = 6f;

    protected override void OnEnable()
    {
        var at = OnGround(Runtime, Transform.Position);
        if (target != null)
        {
            target.Transform.Position = at;
            target.Transform.Rotation = Transform.Rotation;
        }
        if (arrow != null) arrow.Transform.Position = at + new Vector3(0, arrowHeight, 0);
    }

    /// <summary>The marker lifted onto the ground where the ground is higher, so a ring on a slope is not buried; on water it stays put.</summary>
    internal static Vector3 OnGround(Runtime runtime, Vector3 marker)
    {
        const float probe = 60f;
        if (!runtime.Physics.Raycast(marker + new Vector3(0, probe, 0), -Vector3.UnitY, out var hit, probe + 20f)) return marker;
        return hit.Point.Y > marker.Y ? marker with { Y = hit.Point.Y } : marker;
    }
}
