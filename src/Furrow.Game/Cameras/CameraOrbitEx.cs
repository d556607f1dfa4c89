using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Cameras;

/// <summary>
/// Orbits <see cref="target_Car"/>: "Mouse X" turns, "Mouse Y" raises and lowers (between <see cref="yMinLi"/> and
/// <see cref="yMaxLi"/> degrees above the horizon), the scroll wheel zooms, and holding right Shift locks the steering.
/// Runs after the frame's updates.
/// </summary>
public sealed class CameraOrbitEx : Behaviour
{
    /// <summary>The turn rates were per frame; per second they are the same at 60 frames a second.</summary>
    private const float PerSecond = 0.02f * 60f;

    public const float MinDistance = 2f;
    public const float MaxDistance = 20f;

    public GameObject? target_Car;
    public float distance = 6f;
    public float yMinLi = -30f;
    public float yMaxLi = 85f;
    /// <summary>When set, the mouse steers only while the right button is held (a desktop player's free mouse otherwise).</summary>
    public bool lookWithRightButton;
    /// <summary>Metres above the target's origin the orbit turns about (a machine's origin sits at its wheels).</summary>
    public float focusHeight;
    /// <summary>Layers that pull the camera in front of scenery between it and the target; empty blocks nothing.</summary>
    public int lineOfSightMask;

    private float x;
    private float y;
    private float xSpeed = 250f;
    private float ySpeed = 120f;

    /// <summary>Yaw in degrees, kept within −180..180.</summary>
    public float Yaw => x;

    /// <summary>Height of the view above the horizon in degrees.</summary>
    public float Pitch => y;

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (target_Car != null && !target_Car.IsDestroyed)
        {
            var steer = !lookWithRightButton || Input.GetKey(Key.MouseRight);
            if (steer)
            {
                x = EulerMath.Signed(x + Input.GetAxis("Mouse X") * xSpeed * PerSecond * dt);
                y -= Input.GetAxis("Mouse Y") * ySpeed * PerSecond * dt;
            }
            y = ClampAngle(y, yMinLi, yMaxLi);
            // a positive yaw turns the view right and a positive pitch lifts the camera: both negative in our axes
            var rotation = EulerMath.FromEuler(-y, -x, 0f);
            var focus = target_Car.Transform.Position + new Vector3(0, focusHeight, 0);
            var back = Vector3.Transform(Vector3.UnitZ, rotation);
            var reach = distance;
            if (lineOfSightMask != 0 && Runtime.Physics.SphereCastPast(focus, 0.3f, back, distance, lineOfSightMask, target_Car.Transform, out var hit))
                reach = MathF.Max(0.5f, hit.Distance);
            Transform.Rotation = rotation;
            Transform.Position = focus + back * reach;
        }

        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel > 0) distance -= 1f;
        else if (wheel < 0) distance += 1f;
        // a camera at or past its target would flip in front of it
        distance = Math.Clamp(distance, MinDistance, MaxDistance);

        if (Input.GetKeyDown(Key.RightShift))
        {
            xSpeed = 0f;
            ySpeed = 0f;
        }
        else if (Input.GetKeyUp(Key.RightShift))
        {
            xSpeed = 250f;
            ySpeed = 120f;
        }
    }

    /// <summary>Folds an angle that went once round (below −360 or above 360) back, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
