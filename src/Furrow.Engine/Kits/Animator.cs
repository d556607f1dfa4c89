using System.Numerics;
using Furrow.Engine.Content;

namespace Furrow.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: float, bool and trigger parameters pick the state, its clips
/// move named child parts as offsets from their rest pose (taken when it first plays), and a change of state cross-fades
/// the pose. Name a built-in controller in <see cref="Controller"/> (see <see cref="AnimatorControllers"/>) or give one with
/// <see cref="UseController"/>. With <see cref="ApplyRootMotion"/>, clips with root motion move the object itself.
/// Runs in <c>Update</c> on scaled time: at most one transition per frame, checked before the clip advances.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    private string controllerName = "";
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private readonly List<Part> parts = new();
    private readonly Dictionary<(string Path, AnimatedProperty Property), int> channels = new();
    private float[] pose = [];
    private float[] from = [];
    private float[] scratch = [];
    private bool bound;
    private AnimatorState? state;
    private float normalizedTime;
    private float fadeTime, fadeDuration;

    private sealed class Part
    {
        public Transform? Transform;
        public Quaternion RestRotation;
        public Vector3 RestPosition;
        public readonly int[] Channels = [-1, -1, -1, -1, -1, -1];
    }

    /// <summary>Whether root motion of the clips moves the object (a kinematic rigid body on it is moved by physics moves).</summary>
    public bool ApplyRootMotion;

    /// <summary>Playback speed of everything, 1 by default.</summary>
    public float Speed = 1f;

    /// <summary>The built-in controller by name: one of <see cref="AnimatorControllers.Names"/>. Setting it resets the parameters.</summary>
    public string Controller
    {
        get => controllerName;
        set
        {
            var found = AnimatorControllers.Find(value ?? "") ?? throw new ArgumentException(
                $"There is no built-in animator controller '{value}'{Near(value ?? "", AnimatorControllers.Names)}; choose one of {string.Join(", ", AnimatorControllers.Names)}.");
            UseController(found);
        }
    }

    /// <summary>The controller playing, or null.</summary>
    public AnimatorController? RuntimeController => controller;

    /// <summary>The name of the state playing (the one being faded to, during a transition), or null without a controller.</summary>
    public string? CurrentState => state?.Name;

    /// <summary>Time in the current state in clip lengths: 0 at its start, 1 after one play of its clip.</summary>
    public float NormalizedTime => normalizedTime;

    /// <summary>True while the pose cross-fades into the current state.</summary>
    public bool IsInTransition => fadeDuration > 0 && fadeTime < fadeDuration;

    /// <summary>The root motion of the last frame, metres in world space (whether or not it was applied).</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Plays a controller of one's own, starting in its default state with default parameters.</summary>
    public void UseController(AnimatorController value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (bound) RestorePose();
        controller = value;
        controllerName = value.Name;
        values.Clear();
        foreach (var (name, _) in value.Parameters) values[name] = 0;
        state = value.States[value.DefaultState];
        normalizedTime = 0;
        fadeTime = fadeDuration = 0;
        bound = false;
    }

    public void SetFloat(string name, float value) => values[Check(name, AnimatorParameterType.Float)] = value;
    public float GetFloat(string name) => values[Check(name, AnimatorParameterType.Float)];
    public void SetBool(string name, bool value) => values[Check(name, AnimatorParameterType.Bool)] = value ? 1 : 0;
    public bool GetBool(string name) => values[Check(name, AnimatorParameterType.Bool)] != 0;

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        values[Check(name, AnimatorParameterType.Trigger)] = 1;
        TriggerSet?.Invoke(name);
    }

    /// <summary>Raised on every <see cref="SetTrigger"/>, even when the trigger was already set and waiting.</summary>
    public event Action<string>? TriggerSet;

    public void ResetTrigger(string name) => values[Check(name, AnimatorParameterType.Trigger)] = 0;

    /// <summary>Whether the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => controller?.Parameters.ContainsKey(name) == true;

    /// <summary>Jumps to a state at once, without a cross-fade.</summary>
    public void Play(string stateName)
    {
        var c = Require();
        if (!c.States.TryGetValue(stateName, out var s))
            throw new ArgumentException($"Animator on '{GameObject.Path}': controller '{c.Name}' has no state '{stateName}'; its states are {string.Join(", ", c.States.Keys)}.", nameof(stateName));
        state = s;
        normalizedTime = 0;
        fadeTime = fadeDuration = 0;
    }

    protected override void Update()
    {
        if (controller == null) return;
        Evaluate(Time.DeltaTime * Speed);
    }

    private AnimatorController Require() => controller ?? throw new InvalidOperationException(
        $"Animator on '{GameObject.Path}' has no controller: set Controller to {string.Join(", ", AnimatorControllers.Names)}, or call UseController.");

    private string Check(string name, AnimatorParameterType type)
    {
        var c = Require();
        if (!c.Parameters.TryGetValue(name, out var actual))
            throw new ArgumentException(
                $"Animator on '{GameObject.Path}': controller '{c.Name}' has no parameter '{name}'{Near(name, c.Parameters.Keys)}; its parameters are {string.Join(", ", c.Parameters.Select(p => $"{p.Key} ({p.Value})"))}.",
                nameof(name));
        if (actual != type)
            throw new ArgumentException($"Animator on '{GameObject.Path}': '{name}' is a {actual} parameter of '{c.Name}', not a {type}; use the {actual} calls.", nameof(name));
        return name;
    }

    private static string Near(string name, IEnumerable<string> names) => NearName.Find(name, names) is { } near ? $" (did you mean '{near}'?)" : "";

    // ---------------------------------------------------------------- playing

    private void Evaluate(float dt)
    {
        if (!bound) Bind();
        var c = controller!;
        TryTransition(c);

        var current = state!;
        var previous = normalizedTime;
        normalizedTime += dt * current.Speed * Rate(current);
        if (fadeDuration > 0) fadeTime += dt;

        Sample(current, pose);
        if (IsInTransition)
        {
            var w = AnimationMath.SmoothStep(fadeTime / fadeDuration);
            for (var i = 0; i < pose.Length; i++) pose[i] = from[i] + (pose[i] - from[i]) * w;
        }
        Write();
        MoveRoot(current, previous, normalizedTime);
    }

    private void TryTransition(AnimatorController c)
    {
        // indexed loops: these lists are arrays behind an interface, whose foreach would make garbage every frame
        for (var ti = 0; ti < c.Transitions.Count; ti++)
        {
            var t = c.Transitions[ti];
            if (t.From != null ? t.From != state!.Name : t.To == state!.Name) continue;
            if (t.ExitTime >= 0 && normalizedTime < t.ExitTime) continue;
            var holds = true;
            for (var ci = 0; ci < t.Conditions.Count; ci++)
            {
                var cond = t.Conditions[ci];
                var v = values[cond.Parameter];
                holds &= cond.Mode switch
                {
                    ConditionMode.If => v != 0,
                    ConditionMode.IfNot => v == 0,
                    ConditionMode.Greater => v > cond.Threshold,
                    _ => v < cond.Threshold,
                };
            }
            if (!holds) continue;
            for (var ci = 0; ci < t.Conditions.Count; ci++)
                if (t.Conditions[ci] is var cond && c.Parameters[cond.Parameter] == AnimatorParameterType.Trigger) values[cond.Parameter] = 0;
            // fade from whatever is showing now, even halfway through another fade
            Array.Copy(pose, from, pose.Length);
            state = c.States[t.To];
            normalizedTime = 0;
            fadeTime = 0;
            fadeDuration = MathF.Max(0, t.Duration);
            return;
        }
    }

    /// <summary>Clip lengths per second of the state: a blend runs at its motions' weighted rate, faster beyond the last one.</summary>
    private float Rate(AnimatorState s)
    {
        if (!s.IsBlend) return 1f / s.Clip.Length;
        var m = BlendValue(s);
        Weights(s, m, out var a, out var wa, out var b, out var wb);
        var length = wa * a.Length + (b != null ? wb * b.Length : 0);
        var last = s.Motions[^1].Threshold;
        var faster = last > 0 && m > last ? m / last : 1f;
        return faster / MathF.Max(1e-3f, length);
    }

    private float BlendValue(AnimatorState s)
    {
        var sum = 0f;
        for (var i = 0; i < s.BlendParameters.Count; i++)
        {
            var v = values[s.BlendParameters[i]];
            sum += v * v;
        }
        return s.BlendParameters.Count == 1 ? values[s.BlendParameters[0]] : MathF.Sqrt(sum);
    }

    /// <summary>The one or two clips a blend value falls between, with their weights (<paramref name="b"/> null for one).</summary>
    private static void Weights(AnimatorState s, float m, out AnimationClip a, out float wa, out AnimationClip? b, out float wb)
    {
        var motions = s.Motions;
        b = null;
        wb = 0;
        wa = 1;
        if (m <= motions[0].Threshold)
        {
            a = motions[0].Clip;
            return;
        }
        for (var i = 1; i < motions.Count; i++)
        {
            if (m > motions[i].Threshold) continue;
            var lo = motions[i - 1];
            var hi = motions[i];
            var w = (m - lo.Threshold) / MathF.Max(1e-6f, hi.Threshold - lo.Threshold);
            (a, wa, b, wb) = (lo.Clip, 1 - w, hi.Clip, w);
            return;
        }
        a = motions[^1].Clip;
    }

    private void Sample(AnimatorState s, float[] into)
    {
        Array.Clear(into);
        if (!s.IsBlend)
        {
            AddClip(s.Clip, 1f, into);
            return;
        }
        Weights(s, BlendValue(s), out var a, out var wa, out var b, out var wb);
        AddClip(a, wa, into);
        if (b != null) AddClip(b, wb, into);
    }

    private void AddClip(AnimationClip clip, float weight, float[] into)
    {
        if (weight <= 0) return;
        var time = ClipTime(clip, normalizedTime);
        for (var i = 0; i < clip.Tracks.Count; i++)
        {
            var track = clip.Tracks[i];
            if (channels.TryGetValue((track.Path, track.Property), out var ch)) into[ch] += weight * track.Sample(time);
        }
    }

    private static float ClipTime(AnimationClip clip, float normalized) =>
        clip.Loop ? (normalized % 1f) * clip.Length : MathF.Min(normalized, 1f) * clip.Length;

    private void Write()
    {
        foreach (var part in parts)
        {
            if (part.Transform == null || part.Transform.IsDestroyed) continue;
            var ch = part.Channels;
            float V(int i) => ch[i] >= 0 ? pose[ch[i]] : 0f;
            if (ch[0] >= 0 || ch[1] >= 0 || ch[2] >= 0)
                part.Transform.LocalRotation = part.RestRotation * EulerMath.FromEuler(V(0), V(1), V(2));
            if (ch[3] >= 0 || ch[4] >= 0 || ch[5] >= 0)
                part.Transform.LocalPosition = part.RestPosition + new Vector3(V(3), V(4), V(5));
        }
    }

    private void MoveRoot(AnimatorState s, float before, float after)
    {
        DeltaPosition = Vector3.Zero;
        if (s.IsBlend || s.Clip.RootMotion == null) return;
        var clip = s.Clip;
        Vector3 local;
        if (clip.Loop && MathF.Floor(after) > MathF.Floor(before))
            local = clip.RootOffset(clip.Length) - clip.RootOffset(ClipTime(clip, before)) + clip.RootOffset(ClipTime(clip, after));
        else
        {
            var t0 = ClipTime(clip, before);
            var t1 = clip.Loop ? ClipTime(clip, after) : MathF.Min(after, 1f) * clip.Length;
            local = clip.RootOffset(t1) - clip.RootOffset(t0);
        }
        if (local.LengthSquared() == 0) return;
        DeltaPosition = Vector3.Transform(local, Transform.Rotation);
        if (!ApplyRootMotion) return;
        var target = Transform.Position + DeltaPosition;
        var rb = GetComponent<Rigidbody>();
        Transform.Position = target;
        if (rb is { IsKinematic: true }) rb.MovePosition(target);
    }

    // ---------------------------------------------------------------- binding

    /// <summary>Finds the parts the controller's clips move and remembers their rest pose.</summary>
    private void Bind()
    {
        bound = true;
        parts.Clear();
        channels.Clear();
        var byPath = new Dictionary<string, Part>(StringComparer.Ordinal);
        foreach (var s in controller!.States.Values)
        foreach (var clip in s.IsBlend ? s.Motions.Select(m => m.Clip) : [s.Clip])
        foreach (var track in clip.Tracks)
        {
            if (channels.ContainsKey((track.Path, track.Property))) continue;
            if (!byPath.TryGetValue(track.Path, out var part))
            {
                var t = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
                if (t == null)
                    Log.Error($"Animator on '{GameObject.Path}': controller '{controller.Name}' moves a part '{track.Path}', which '{GameObject.Name}' does not have; add a child of that name.");
                part = new Part { Transform = t, RestRotation = t?.LocalRotation ?? Quaternion.Identity, RestPosition = t?.LocalPosition ?? Vector3.Zero };
                byPath[track.Path] = part;
                parts.Add(part);
            }
            var index = channels.Count;
            channels[(track.Path, track.Property)] = index;
            part.Channels[(int)track.Property] = index;
        }
        pose = new float[channels.Count];
        from = new float[channels.Count];
        scratch = new float[channels.Count];
        Sample(state!, pose);
    }

    private void RestorePose()
    {
        Array.Clear(scratch);
        (pose, scratch) = (scratch, pose);
        Write();
        (pose, scratch) = (scratch, pose);
    }
}
