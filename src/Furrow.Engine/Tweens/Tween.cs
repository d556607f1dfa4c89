/*
 * Animates a transform's local position, rotation and scale over scaled game time. Each extension
 * method gives TweenRunner a pair of closures over one start value: the first reads it from the
 * transform, the second writes the blended pose. TweenRunner kills running tweens of the same
 * transform that share a channel, then advances the remaining ones once per Tick, where elapsed
 * time becomes progress, passes through an easing curve and reaches the write closure. Ended
 * tweens are only marked done; the removal at the end of Tick takes them out of the list.
 */
using System.Numerics;

namespace Furrow.Engine;

/// <summary>Easing curves: map progress 0..1 to eased progress.</summary>
public enum Ease
{
    /// <summary>The default: starts fast and slows into the end (quadratic out).</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    OutBounce,
    InOutSine,
}

public static class Easing
{
    /// <summary>
    /// The result may leave 0..1: OutBack peaks at about 1.1 near t = 0.58 before it settles at 1,
    /// so whatever consumes it must tolerate overshoot.
    /// </summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.Default or Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas that meet at height 1. Since n = d * d, the first reaches 1 at t = 1/d; the
    /// later ones dip to 0.75, 0.9375 and 0.984375, and the last is back at 1 when t = 1.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>Which parts of a transform a tween drives; a new tween replaces running ones that share a channel.</summary>
[Flags]
internal enum TweenChannel
{
    /// <summary>
    /// The axis bits must stay consecutive, X then Y then Z, because MoveAxis and ScaleAxis compute
    /// them by shifting 1 and 16.
    /// </summary>
    MoveX = 1, MoveY = 2, MoveZ = 4, Rotate = 8, ScaleX = 16, ScaleY = 32, ScaleZ = 64,
    Move = MoveX | MoveY | MoveZ,
    Scale = ScaleX | ScaleY | ScaleZ,
}

/// <summary>
/// A running tween of one transform, advanced on scaled time after routines. Configure it right after
/// creating it. A tween whose object is destroyed ends quietly (no completion callback); one whose object
/// is inactive holds.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private readonly Action capture;
    private Action? onComplete;
    private bool captured;
    /// <summary>
    /// Scaled seconds since the first advance, delay included.
    /// </summary>
    private double elapsed;

    internal Tween(Transform target, TweenChannel channel, float duration, Action capture, Action<float> apply, long startedFrame)
    {
        Target = target;
        Channel = channel;
        Duration = Math.Max(0, duration);
        this.capture = capture;
        this.apply = apply;
        StartedFrame = startedFrame;
    }

    public Transform Target { get; }
    internal TweenChannel Channel { get; }
    internal long StartedFrame { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Default;
    public bool IsDone { get; private set; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>
    /// Callbacks accumulate and run in the order added; one added after the tween has ended never
    /// runs.
    /// </summary>
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    /// <summary>Stops the tween where it is, without its callback.</summary>
    public void Kill() => IsDone = true;

    internal void Advance(double dt, Runtime runtime)
    {
        elapsed += dt;
        if (elapsed < Delay) return;
        // The start value must be read before the first apply, or the blend would begin from the
        // closure's zero or identity placeholder.
        if (!captured)
        {
            capture();
            captured = true;
        }
        // Time beyond the delay counts at once: with a delay of 1 and a duration of 2, elapsed 2
        // gives t = 0.5, which the default ease turns into 0.75. A zero duration skips the
        // division and finishes on this advance.
        var t = Duration <= 0 ? 1f : (float)Math.Min(1.0, (elapsed - Delay) / Duration);
        apply(t >= 1f ? 1f : Easing.Apply(Ease, t));
        if (t >= 1f)
        {
            // Marked done before the callback, so a callback that starts a follow-up tween on the
            // same channel finds this one already finished.
            IsDone = true;
            if (onComplete != null) runtime.SafeCall(Target, "tween completion", onComplete);
        }
    }
}

/// <summary>Runs the tweens of a runtime once per frame.</summary>
public sealed class TweenRunner
{
    private readonly Runtime runtime;
    private readonly List<Tween> tweens = new();

    internal TweenRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => tweens.Count(t => !t.IsDone);

    /// <summary>
    /// Conflicts are settled at creation, not when a delay ends, so two delayed tweens on one
    /// channel cannot be queued: the second kills the first. Overlap on one axis is enough;
    /// MoveLocalX stops a whole MoveLocal but leaves ScaleX running.
    /// </summary>
    internal Tween Add(Transform target, TweenChannel channel, float duration, Action capture, Action<float> apply)
    {
        foreach (var t in tweens)
            if (t.Target == target && (t.Channel & channel) != 0) t.Kill();
        var tween = new Tween(target, channel, duration, capture, apply, runtime.Time.FrameCount);
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Stops every tween of a transform.</summary>
    public void Kill(Transform target)
    {
        foreach (var t in tweens)
            if (t.Target == target) t.Kill();
    }

    internal void Tick()
    {
        var frame = runtime.Time.FrameCount;
        var dt = runtime.Time.ScaledFrameTime;
        // Indexed because a completion callback may add tweens, which would break a foreach. Those
        // added land at the end and are skipped by the StartedFrame check until the next frame.
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsDone || t.StartedFrame == frame) continue;
            if (t.Target.IsDestroyed) { t.Kill(); continue; }
            if (!t.Target.GameObject.ActiveInHierarchy) continue;
            t.Advance(dt, runtime);
        }
        tweens.RemoveAll(t => t.IsDone);
    }
}

/// <summary>Tweens of a transform's local pose. The start value is read when the delay has passed.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Writes all three components on each advance, so position changes made elsewhere in the
    /// meantime are overwritten.
    /// </summary>
    public static Tween MoveLocal(this Transform t, Vector3 to, float duration)
    {
        var from = Vector3.Zero;
        return t.Runtime.Tweens.Add(t, TweenChannel.Move, duration, () => from = t.LocalPosition, k => t.LocalPosition = Vector3.Lerp(from, to, k));
    }

    public static Tween MoveLocalX(this Transform t, float to, float duration) => MoveAxis(t, 0, to, duration);
    public static Tween MoveLocalY(this Transform t, float to, float duration) => MoveAxis(t, 1, to, duration);
    public static Tween MoveLocalZ(this Transform t, float to, float duration) => MoveAxis(t, 2, to, duration);

    /// <summary>Rotates to Euler angles in degrees; each angle turns the short way round.</summary>
    public static Tween RotateLocal(this Transform t, Vector3 toEuler, float duration)
    {
        var from = Quaternion.Identity;
        var to = EulerMath.FromEuler(toEuler);
        // Slerp follows one shortest arc between the two orientations, so going from 0 to 350
        // degrees about one axis turns back by 10.
        return t.Runtime.Tweens.Add(t, TweenChannel.Rotate, duration, () => from = t.LocalRotation, k => t.LocalRotation = Quaternion.Slerp(from, to, k));
    }

    public static Tween ScaleTo(this Transform t, Vector3 to, float duration)
    {
        var from = Vector3.Zero;
        return t.Runtime.Tweens.Add(t, TweenChannel.Scale, duration, () => from = t.LocalScale, k => t.LocalScale = Vector3.Lerp(from, to, k));
    }

    public static Tween ScaleX(this Transform t, float to, float duration) => ScaleAxis(t, 0, to, duration);
    public static Tween ScaleY(this Transform t, float to, float duration) => ScaleAxis(t, 1, to, duration);
    public static Tween ScaleZ(this Transform t, float to, float duration) => ScaleAxis(t, 2, to, duration);

    /// <summary>
    /// Reads the current position on each write and replaces one component, so tweens on the other
    /// axes can run alongside. Axis 1 gives 1 &lt;&lt; 1 = 2, which is MoveY.
    /// </summary>
    private static Tween MoveAxis(Transform t, int axis, float to, float duration)
    {
        var from = 0f;
        return t.Runtime.Tweens.Add(t, (TweenChannel)(1 << axis), duration, () => from = Get(t.LocalPosition, axis),
            k => t.LocalPosition = With(t.LocalPosition, axis, from + (to - from) * k));
    }

    private static Tween ScaleAxis(Transform t, int axis, float to, float duration)
    {
        var from = 0f;
        // Axis 2 gives 16 << 2 = 64, which is ScaleZ.
        return t.Runtime.Tweens.Add(t, (TweenChannel)(16 << axis), duration, () => from = Get(t.LocalScale, axis),
            k => t.LocalScale = With(t.LocalScale, axis, from + (to - from) * k));
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
