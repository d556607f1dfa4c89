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
        if (target != null)
        {
            target.Transform.Position = Transform.Position;
            target.Transform.Rotation = Transform.Rotation;
        }
        if (arrow != null) arrow.Transform.Position = Transform.Position + new Vector3(0, arrowHeight, 0);
    }
}
