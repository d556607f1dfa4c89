using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>Spins its object about the world's vertical axis at 100 degrees a second, keeping the tilt it started with.</summary>
public sealed class Rotate : Behaviour
{
    private System.Numerics.Vector3 angle;
    private bool taken;

    protected override void Update()
    {
        if (!taken)
        {
            angle = Transform.EulerAngles;
            taken = true;
        }
        angle.Y = EulerMath.Wrap(angle.Y + Time.DeltaTime * 100f);
        Transform.EulerAngles = angle;
    }
}
