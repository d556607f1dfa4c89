using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>Circles its object around a point, looking at it: the menus' slow camera.</summary>
public sealed class SlowOrbit : Behaviour
{
    public Vector3 Center;
    public float Radius = 12f;
    public float Height = 5f;
    public float DegreesPerSecond = 5f;
    public float StartAngle;

    /// <summary>Turns the view this many degrees left of the centre, so the centre sits to the right of the screen.</summary>
    public float LookYaw;

    private float angle;

    protected override void Start()
    {
        angle = StartAngle;
        Place();
    }

    protected override void LateUpdate()
    {
        angle = (angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        var a = angle * MathF.PI / 180f;
        Transform.Position = Center + new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Transform.LookAt(Center);
        if (LookYaw != 0) Transform.Rotate(new Vector3(0, LookYaw, 0), worldSpace: true);
    }
}
