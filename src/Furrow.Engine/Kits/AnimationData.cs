using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// What a track moves, as an offset from the part's rest pose: degrees about the part's local X, Y or Z axis, or metres
/// along its parent's X, Y or Z.
/// </summary>
public enum AnimatedProperty
{
    RotationX,
    RotationY,
    RotationZ,
    PositionX,
    PositionY,
    PositionZ,
}

/// <summary>A value at a time, seconds.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// One property of one part over time. <see cref="Path"/> names the part from the animated object ("" for the object
/// itself, "ArmL", "Body/Bed"). Between keys the value eases in and out, so a few keys give a smooth swing.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (keys.Length == 0) throw new ArgumentException($"The track of '{path}' {property} needs at least one key.", nameof(keys));
        for (var i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException($"The keys of '{path}' {property} must be in time order; key {i} comes before key {i - 1}.", nameof(keys));
        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>The value at <paramref name="time"/> seconds; before the first key the first value, after the last the last.</summary>
    public float Sample(float time) => AnimationMath.Sample(Keys, time);
}

/// <summary>
/// A clip: tracks that move named parts, and optionally root motion, the displacement of the whole object over the
/// clip (keys per axis of the object's local space, metres from the clip's start).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}' needs a length of more than 0 seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over; a clip that does not loop holds its last pose.</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>Root motion keys for local X, Y and Z (metres), or null for none.</summary>
    public (Keyframe[] X, Keyframe[] Y, Keyframe[] Z)? RootMotion { get; init; }

    /// <summary>The root motion offset at a clip time (clamped to the clip), metres in the object's local axes.</summary>
    public Vector3 RootOffset(float time)
    {
        if (RootMotion is not { } rm) return Vector3.Zero;
        time = Math.Clamp(time, 0, Length);
        return new Vector3(AnimationMath.Sample(rm.X, time), AnimationMath.Sample(rm.Y, time), AnimationMath.Sample(rm.Z, time));
    }
}

/// <summary>A clip that plays while a float parameter is near its threshold, blended with its neighbours.</summary>
public readonly record struct BlendMotion(float Threshold, AnimationClip Clip);

/// <summary>
/// A state of a controller: one clip, or a blend of clips picked by the length of the vector made of
/// <see cref="BlendParameters"/> (one float parameter, or two, like a velocity's X and Y).
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        Motions = [];
        BlendParameters = [];
    }

    public AnimatorState(string name, string[] blendParameters, params BlendMotion[] motions)
    {
        if (blendParameters.Length == 0 || motions.Length == 0)
            throw new ArgumentException($"Blend state '{name}' needs at least one parameter and one motion.");
        Name = name;
        BlendParameters = blendParameters;
        Motions = motions.OrderBy(m => m.Threshold).ToArray();
        Clip = Motions[0].Clip;
    }

    public string Name { get; }

    /// <summary>The clip, or for a blend the first motion's (its length sets the state's time for exit times).</summary>
    public AnimationClip Clip { get; }

    public IReadOnlyList<string> BlendParameters { get; }
    public IReadOnlyList<BlendMotion> Motions { get; }
    public bool IsBlend => Motions.Count > 0;

    /// <summary>Playback speed of the state, 1 by default.</summary>
    public float Speed { get; init; } = 1f;
}

/// <summary>What kind of value a parameter holds. A trigger is a bool that a transition using it sets back.</summary>
public enum AnimatorParameterType
{
    Float,
    Bool,
    Trigger,
}

/// <summary>How a condition tests its parameter: set (bools, triggers), not set, above or below a threshold (floats).</summary>
public enum ConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>
/// A change of state when every condition holds (and, with <see cref="ExitTime"/>, once the state played that share of its
/// clip). <see cref="From"/> null means from any other state. The pose cross-fades over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to, float duration, params AnimatorCondition[] conditions)
    {
        From = from;
        To = to;
        Duration = duration;
        Conditions = conditions;
    }

    public string? From { get; }
    public string To { get; }
    public float Duration { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>Normalised time of the state (1 = one clip length) before the transition may fire; negative for none.</summary>
    public float ExitTime { get; init; } = -1f;
}

/// <summary>A state machine over named parameters: what an <see cref="Animator"/> plays.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, string defaultState, IEnumerable<(string Name, AnimatorParameterType Type)> parameters,
        IEnumerable<AnimatorState> states, IEnumerable<AnimatorTransition> transitions)
    {
        Name = name;
        Parameters = parameters.ToDictionary(p => p.Name, p => p.Type, StringComparer.Ordinal);
        States = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
        Transitions = transitions.ToArray();
        if (!States.ContainsKey(defaultState)) throw new ArgumentException($"Controller '{name}' has no state '{defaultState}' to start in.");
        DefaultState = defaultState;
        foreach (var t in Transitions)
        {
            if (!States.ContainsKey(t.To) || (t.From != null && !States.ContainsKey(t.From)))
                throw new ArgumentException($"Controller '{name}' has a transition from '{t.From ?? "any state"}' to '{t.To}' naming a state it does not have.");
            foreach (var c in t.Conditions)
                if (!Parameters.ContainsKey(c.Parameter))
                    throw new ArgumentException($"Controller '{name}' has a condition on '{c.Parameter}', which is not one of its parameters.");
        }
        foreach (var s in States.Values)
            foreach (var p in s.BlendParameters)
                if (!Parameters.TryGetValue(p, out var type) || type != AnimatorParameterType.Float)
                    throw new ArgumentException($"Controller '{name}': state '{s.Name}' blends by '{p}', which is not a float parameter.");
    }

    public string Name { get; }
    public string DefaultState { get; }
    public IReadOnlyDictionary<string, AnimatorParameterType> Parameters { get; }
    public IReadOnlyDictionary<string, AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
}

internal static class AnimationMath
{
    public static float Sample(IReadOnlyList<Keyframe> keys, float time)
    {
        if (keys.Count == 0) return 0;
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            var span = b.Time - a.Time;
            if (span <= 1e-6f) return b.Value;
            return a.Value + (b.Value - a.Value) * SmoothStep((time - a.Time) / span);
        }
        return keys[^1].Value;
    }

    public static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }
}
