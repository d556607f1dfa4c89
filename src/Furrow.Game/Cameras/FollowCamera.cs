using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Cameras;

/// <summary>
/// A smoothed camera behind <see cref="target"/> at a fixed pitch, with fixed viewpoints to cycle through
/// (<see cref="CameraSwitch"/>). It pulls in along its line of sight where something on <see cref="lineOfSightMask"/>
/// stands between the look point and the camera. Runs after the frame's updates.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public GameObject? target;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    /// <summary>Degrees the camera looks down.</summary>
    public float Angle = 20f;
    public List<GameObject> cameraSwitchView = new();
    /// <summary>Layers that block the view; empty blocks nothing.</summary>
    public int lineOfSightMask;

    private float yVelocity;
    private int Switch;

    /// <summary>0 follows; k ≥ 1 shows fixed view k − 1.</summary>
    public int View => Switch;

    /// <summary>The next view: follow, then each fixed view in turn, then follow again.</summary>
    public void CameraSwitch()
    {
        Switch++;
        if (Switch > cameraSwitchView.Count) Switch = 0;
    }

    /// <summary>Back to following.</summary>
    public void ResetView() => Switch = 0;

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (Switch >= 1)
        {
            var view = cameraSwitchView[Switch - 1];
            if (view == null) return;
            Transform.Position = view.Transform.Position;
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, view.Transform.Rotation, Math.Clamp(dt * 5f, 0f, 1f));
            return;
        }
        if (target == null || target.IsDestroyed) return;
        var current = EulerMath.ToEuler(Transform.Rotation).Y;
        var wanted = EulerMath.ToEuler(target.Transform.Rotation).Y;
        var yaw = SmoothDampAngle(current, wanted, ref yVelocity, smooth, dt);
        // looking down is a negative pitch in our axes
        Transform.Rotation = EulerMath.FromEuler(-Angle, yaw, 0f);
        var direction = -Transform.Forward;
        var look = target.Transform.Position + new Vector3(0, height, 0);
        Transform.Position = look + direction * AdjustLineOfSight(look, direction);
    }

    /// <summary>How far the camera can stand from <paramref name="target"/> along <paramref name="direction"/>: the first blocking hit, else <see cref="distance"/>.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        if (lineOfSightMask == 0) return distance;
        return Runtime.Physics.RaycastPast(target, direction, distance, lineOfSightMask, this.target?.Transform, out var hit)
            ? hit.Distance
            : distance;
    }

    /// <summary>Critically damped approach of an angle in degrees, the shorter way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        target = current + EulerMath.Signed(target - current);
        if (dt <= 0) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // never overshoot the target
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
