using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>Turns a wheel (a windmill's sails, a mill wheel) about the chosen local axes, <see cref="turnSpeed"/> × <see cref="direction"/> degrees each sixtieth of a second.</summary>
public sealed class WheelMover : Behaviour
{
    /// <summary>The rate was set per frame; applied per second it is the same at 60 frames a second and any other rate.</summary>
    private const float FramesPerSecond = 60f;

    public float turnSpeed = 10f;
    public bool X;
    public bool Y;
    public bool Z;
    public float direction = 1f;

    protected override void Update()
    {
        var degrees = turnSpeed * direction * FramesPerSecond * Time.DeltaTime;
        if (degrees == 0) return;
        var rad = degrees * MathF.PI / 180f;
        var r = Transform.LocalRotation;
        if (X) r *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, rad);
        if (Y) r *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, rad);
        if (Z) r *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad);
        Transform.LocalRotation = Quaternion.Normalize(r);
    }
}
