using System.Numerics;

namespace Furrow.Engine;

/// <summary>One frame's raw input, filled by every source in turn.</summary>
public sealed class InputFrame
{
    internal readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    internal readonly HashSet<Key> Held = new();
    internal readonly HashSet<Key> Tapped = new();
    internal readonly HashSet<string> Buttons = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Holds a named button of the key map directly, whatever keys it is bound to (an on-screen brake).</summary>
    public void HoldButton(string name) => Buttons.Add(name);

    /// <summary>Adds to an axis; the sum of all sources is clamped to −1..1 (mouse axes are deltas and not clamped).</summary>
    public void AddAxis(string name, float value)
    {
        Axes.TryGetValue(name, out var v);
        Axes[name] = v + value;
    }

    public void HoldKey(Key key) => Held.Add(key);

    /// <summary>
    /// Reports a press that began (and may have ended) since the last frame: the key counts as pressed and held
    /// in this frame even when it is no longer down, so a tap shorter than a frame is never lost.
    /// </summary>
    public void TapKey(Key key) => Tapped.Add(key);
    /// <summary>The summed axes of the frame so far, by name (before clamping).</summary>
    public IReadOnlyDictionary<string, float> AxisValues => Axes;

    /// <summary>The keys held in the frame so far.</summary>
    public IReadOnlySet<Key> HeldKeys => Held;

    /// <summary>The keys tapped since the last frame (pressed, perhaps already let go).</summary>
    public IReadOnlySet<Key> TappedKeys => Tapped;

    /// <summary>The named buttons held by on-screen controls in the frame so far.</summary>
    public IReadOnlySet<string> HeldButtons => Buttons;

    /// <summary>Copies the frame's axes and its held and tapped keys into the given ones (a recorder's copy, without garbage).</summary>
    public void CopyInto(Dictionary<string, float> axes, HashSet<Key> keys)
    {
        foreach (var (name, v) in Axes) axes[name] = v;
        foreach (var k in Held) keys.Add(k);
        foreach (var k in Tapped) keys.Add(k);
    }

    /// <summary>The pointer in reference-layout pixels (1280 × 720 space), if the source knows it.</summary>
    public Vector2? Pointer { get; set; }

    internal void Clear()
    {
        Axes.Clear();
        Held.Clear();
        Tapped.Clear();
        Buttons.Clear();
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
/// the frame it went up. A key a source reports as tapped (<see cref="InputFrame.TapKey"/>) is pressed in that
/// frame even if it went up again before it. Keys held under a <see cref="Bindings"/> entry drive its axis half
/// or its named button.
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
    private readonly HashSet<Key> retapped = new();
    private readonly HashSet<Key> consumed = new();
    private HashSet<string> heldButtons = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Key> pressedCodes = new();
    private HashSet<string> previousButtons = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The player's key map: named buttons and the keys of each axis half. Read every frame.</summary>
    public InputBindings Bindings { get; set; } = InputBindings.WithDefaultButtons();

    public void AddSource(IInputSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    /// <summary>
    /// While set, the only source polled: a replay plays back exactly what was recorded, and the devices,
    /// the on-screen controls and any script are not heard.
    /// </summary>
    public IInputSource? Exclusive { get; set; }

    /// <summary>Raised once a frame with everything all sources fed, before clamping: what a recorder keeps.</summary>
    public event Action<InputFrame>? Sampled;

    /// <summary>The pointer in reference-layout coordinates, when a pointing device reported one this frame.</summary>
    public Vector2? Pointer { get; private set; }

    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Same as <see cref="GetAxis"/>: the layer has no smoothing, so raw and smoothed agree.</summary>
    public float GetAxisRaw(string name) => GetAxis(name);

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => !consumed.Contains(key) && ((held.Contains(key) && !previous.Contains(key)) || retapped.Contains(key));

    /// <summary>Marks a press as handled: <see cref="GetKeyDown"/> reads false for the rest of this frame (a menu took the key).</summary>
    public void Consume(Key key) => consumed.Add(key);
    public bool GetKeyUp(Key key) => !held.Contains(key) && previous.Contains(key);

    /// <summary>Keys that went down this frame.</summary>
    public IEnumerable<Key> KeysDown => held.Where(GetKeyDown);

    /// <summary>Whether a key of the named button (<see cref="Bindings"/>) is held; false for an unknown name.</summary>
    public bool GetButton(string name) => heldButtons.Contains(name) || (Bindings.Find(name) is { Axis: null } b && b.AnyIn(held));

    /// <summary>Whether a key of the named button went down this frame.</summary>
    public bool GetButtonDown(string name)
    {
        if (heldButtons.Contains(name) && !previousButtons.Contains(name)) return true;
        if (Bindings.Find(name) is not { Axis: null } b) return false;
        foreach (var k in b.Keys)
            if (k != Key.None && GetKeyDown(k)) return true;
        return b.Pad != Key.None && GetKeyDown(b.Pad);
    }

    /// <summary>Whether the named button is known, so a component can fall back to its own key when it is not.</summary>
    public bool HasButton(string name) => Bindings.Find(name) is { Axis: null };

    internal void BeginFrame()
    {
        frame.Clear();
        if (Exclusive != null) Exclusive.Poll(frame);
        else
            foreach (var s in sources) s.Poll(frame);
        Sampled?.Invoke(frame);
        (previous, held) = (held, previous);
        held.Clear();
        held.UnionWith(frame.Held);
        held.UnionWith(frame.Tapped);
        (previousButtons, heldButtons) = (heldButtons, previousButtons);
        heldButtons.Clear();
        heldButtons.UnionWith(frame.Buttons);
        retapped.Clear();
        consumed.Clear();
        // down last frame, up and down again since: still a new press
        foreach (var k in frame.Tapped)
            if (previous.Contains(k)) retapped.Add(k);
        // by index: a boxed enumerator every frame is garbage every frame
        var all = Bindings.All;
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.Axis != null && b.AnyIn(held)) frame.AddAxis(b.Axis, b.Sign);
            else if (b.Axis == null && b.Code != Key.None && b.AnyIn(held)) pressedCodes.Add(b.Code);
        }
        // a tool's key pressed through the button that stands for it
        held.UnionWith(pressedCodes);
        pressedCodes.Clear();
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
