using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>Which Euler angle a rotating joint turns.</summary>
public enum RotAxis { XAxis = 0, YAxis = 1, ZAxis = 2 }

/// <summary>
/// The moves every actuator shares: a clamped joint step, a sliding step that stops on its end, the piston pairs
/// re-aimed at each other, and the pitch of the one hydraulic sound.
/// </summary>
public static class Hydraulics
{
    /// <summary>The pitch while anything moves.</summary>
    public const float MovingPitch = 1.14f;

    /// <summary>The pitch at rest.</summary>
    public const float RestPitch = 1f;

    /// <summary>
    /// Turns the angle that <paramref name="axis"/> selects by <paramref name="delta"/>, clamped to min..max; the other
    /// two stay. An unknown selector changes nothing.
    /// </summary>
    public static Vector3 JointStep(Vector3 angles, RotAxis axis, float delta, float min, float max)
    {
        switch (axis)
        {
            case RotAxis.XAxis: angles.X = Clamp(angles.X + delta, min, max); break;
            case RotAxis.YAxis: angles.Y = Clamp(angles.Y + delta, min, max); break;
            case RotAxis.ZAxis: angles.Z = Clamp(angles.Z + delta, min, max); break;
        }
        return angles;
    }

    // min below min and max above max, even when the limits are the wrong way round
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>Moves straight towards <paramref name="end"/> by at most <paramref name="maxDistance"/>; lands exactly on it.</summary>
    public static Vector3 SlideStep(Vector3 from, Vector3 end, float maxDistance)
    {
        var gap = end - from;
        var length = gap.Length();
        if (length <= maxDistance || length < 1e-7f) return end;
        return from + gap / length * maxDistance;
    }

    /// <summary>A rotating joint's step on a part: turns the stored angles and sets the part's rotation from them.</summary>
    public static Vector3 TurnJoint(Transform? part, Vector3 angles, RotAxis axis, float delta, float min, float max)
    {
        angles = JointStep(angles, axis, delta, min, max);
        if (part != null) part.LocalEulerAngles = angles;
        return angles;
    }

    /// <summary>A sliding part's step.</summary>
    public static void Slide(Transform? part, Vector3 end, float speed, float dt)
    {
        if (part != null) part.LocalPosition = SlideStep(part.LocalPosition, end, speed * dt);
    }

    /// <summary>Turns each end of a cylinder to face the other; a pair with an end unset is skipped.</summary>
    public static void Aim(Transform? a, Transform? b)
    {
        if (a == null || b == null) return;
        a.LookAt(b.Position, a.Up);
        b.LookAt(a.Position, b.Up);
    }

    /// <summary>The part's local Euler angles in −180..180, as the actuators keep them.</summary>
    public static Vector3 AnglesOf(Transform? part)
    {
        if (part == null) return Vector3.Zero;
        var e = part.LocalEulerAngles;
        return new Vector3(EulerMath.Signed(e.X), EulerMath.Signed(e.Y), EulerMath.Signed(e.Z));
    }

    public static void Pitch(AudioSource? source, float pitch)
    {
        if (source != null) source.Pitch = pitch;
    }
}
