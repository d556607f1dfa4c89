using System.Numerics;

namespace Furrow.Engine;

/// <summary>One frame's raw input, filled by every source in turn.</summary>
public sealed class InputFrame
{
    internal readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    internal readonly HashSet<Key> Held = new();

    /// <summary>Adds to an axis; the sum of all sources is clamped to −1..1 (mouse axes are deltas and not clamped).</summary>
    public void AddAxis(string name, float value)
    {
        Axes.TryGetValue(name, out var v);
        Axes[name] = v + value;
    }

    public void HoldKey(Key key) => Held.Add(key);

    /// <summary>The pointer in reference-layout pixels (1280 × 720 space), if the source knows it.</summary>
    public Vector2? Pointer { get; set; }

    internal void Clear()
    {
        Axes.Clear();
        Held.Clear();
        Pointer = null;
    }
}

/// <summary>Something that feeds the input layer once per frame: devices, on-screen controls, scripts.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of each frame; add this source's axes and held keys.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// The input layer: named axes in −1..1 and key states, sampled once at the start of every frame from
/// all sources. A key is held while any source holds it, pressed in the frame it went down and released in
/// the frame it went up.
/// </summary>
public sealed class InputSystem
{
    /// <summary>The axes the game reads. Unknown names read 0.</summary>
    public static readonly IReadOnlyList<string> AxisNames =
        ["Horizontal", "Vertical", "Lifter", "Bucket", "Slide", "upperArm", "LowerArm", "Hand", "Mouse X", "Mouse Y", "Mouse ScrollWheel"];

    private readonly List<IInputSource> sources = new();
    private readonly InputFrame frame = new();
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private HashSet<Key> held = new();
    private HashSet<Key> previous = new();

    public void AddSource(IInputSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    /// <summary>The pointer in reference-layout coordinates, when a pointing device reported one this frame.</summary>
    public Vector2? Pointer { get; private set; }

    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Same as <see cref="GetAxis"/>: the layer has no smoothing, so raw and smoothed agree.</summary>
    public float GetAxisRaw(string name) => GetAxis(name);

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => held.Contains(key) && !previous.Contains(key);
    public bool GetKeyUp(Key key) => !held.Contains(key) && previous.Contains(key);

    /// <summary>Keys that went down this frame.</summary>
    public IEnumerable<Key> KeysDown => held.Where(k => !previous.Contains(k));

    internal void BeginFrame()
    {
        frame.Clear();
        foreach (var s in sources) s.Poll(frame);
        (previous, held) = (held, previous);
        held.Clear();
        held.UnionWith(frame.Held);
        axes.Clear();
        foreach (var (name, v) in frame.Axes)
            axes[name] = name.StartsWith("Mouse", StringComparison.Ordinal) ? v : Math.Clamp(v, -1f, 1f);
        Pointer = frame.Pointer;
    }
}

/// <summary>
/// A source driven by code: tests, the autoplay and on-screen controls set axes and hold or tap keys here.
/// A tap holds the key for exactly one frame.
/// </summary>
public sealed class InputFeed : IInputSource
{
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> taps = new();

    public void SetAxis(string name, float value) => axes[name] = value;
    public void ClearAxis(string name) => axes.Remove(name);
    public float Axis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;
    public void Hold(Key key) => held.Add(key);
    public void Release(Key key) => held.Remove(key);
    public bool IsHeld(Key key) => held.Contains(key);

    /// <summary>Holds the key for the next frame only: pressed in it, released in the one after.</summary>
    public void Tap(Key key) => taps.Add(key);

    /// <summary>Where the pointer is, reference pixels; null leaves it to the other sources.</summary>
    public System.Numerics.Vector2? Pointer { get; set; }

    public void ReleaseAll()
    {
        axes.Clear();
        held.Clear();
        taps.Clear();
    }

    void IInputSource.Poll(InputFrame frame)
    {
        foreach (var (name, v) in axes) frame.AddAxis(name, v);
        foreach (var k in held) frame.HoldKey(k);
        foreach (var k in taps) frame.HoldKey(k);
        taps.Clear();
        if (Pointer is { } p) frame.Pointer = p;
    }
}
