using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>
/// A camera that flies freely over the world, for looking around a scene: WASD or the arrows move along the view,
/// Q and E sink and rise, Shift flies faster, and the mouse turns the view while the right button is held.
/// Keys 1 to 9 jump to the viewpoints; <see cref="View"/> does the same from code (the command line's --view).
/// </summary>
public sealed class FreeFlyCamera : Behaviour
{
    /// <summary>Flying speed in metres per second (scaled time).</summary>
    public float Speed = 14f;

    /// <summary>How many times faster while Shift is held.</summary>
    public float FastFactor = 4f;

    /// <summary>Degrees of turn per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public float LookSensitivity = 2.5f;

    /// <summary>Places to jump to, in order: keys 1 to 9 pick the first nine. Only their poses are used.</summary>
    public List<GameObject> Viewpoints = new();

    private float yaw, pitch;
    private int view = -1;

    /// <summary>The viewpoint jumped to last (−1 before any). Setting it moves the camera there at once.</summary>
    public int View
    {
        get => view;
        set
        {
            if ((uint)value >= (uint)Viewpoints.Count)
                throw new ArgumentOutOfRangeException(nameof(View), value, $"{this} has {Viewpoints.Count} viewpoints (0 to {Viewpoints.Count - 1}).");
            view = value;
            var target = Viewpoints[value].Transform;
            Transform.Position = target.Position;
            Transform.Rotation = target.Rotation;
            ReadAngles();
        }
    }

    protected override void Awake() => ReadAngles();

    protected override void Update()
    {
        for (var i = 0; i < Math.Min(9, Viewpoints.Count); i++)
            if (Input.GetKeyDown(Key.Alpha1 + i)) View = i;

        if (Input.HasButton("Look") ? Input.GetButton("Look") : Input.GetKey(Key.MouseRight))
        {
            yaw -= Input.GetAxis("Mouse X") * LookSensitivity;
            pitch = Math.Clamp(pitch + Input.GetAxis("Mouse Y") * LookSensitivity, -89f, 89f);
            Transform.Rotation = EulerMath.FromEuler(pitch, yaw, 0);
        }

        var move = Transform.Forward * Input.GetAxis("Vertical") + Transform.Right * Input.GetAxis("Horizontal");
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        var fast = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        Transform.Position += move * Speed * (fast ? FastFactor : 1f) * Time.DeltaTime;
    }

    // pitch is about X, yaw about Y; the camera never rolls
    private void ReadAngles()
    {
        var f = Transform.Forward;
        pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
        yaw = MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
    }
}
