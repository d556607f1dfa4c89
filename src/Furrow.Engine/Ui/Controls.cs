using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// A widget the pointer works: <see cref="Button"/>, <see cref="Slider"/>, <see cref="HoldButton"/>. Its own
/// <see cref="UiRect"/> takes the pointer (it needs no graphic for that), and so does every raycast-target graphic
/// on its object or below it. It reacts only while enabled, active, <see cref="Interactable"/>, and under no
/// <see cref="CanvasGroup"/> that is not interactable; otherwise it swallows presses. The graphics on its own object
/// are tinted by its state colour.
/// </summary>
public abstract class Selectable : Behaviour
{
    private protected Selectable() { }

    /// <summary>When false the control ignores the pointer and shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer is over it (and nothing above it takes the pointer). Updated at the start of each frame.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Chosen by keyboard or pad navigation (<see cref="MenuFocus"/>); drawn with a ring.</summary>
    public bool IsFocused { get; set; }

    /// <summary>A press began on it and has not been released yet.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint of its state, given whether its canvas groups let it interact.</summary>
    public Color StateColor(bool groupsInteractable = true) =>
        !Interactable || !groupsInteractable ? DisabledColor
        : IsPressed && (IsHovered || this is not Button) ? PressedColor
        : IsHovered ? HoverColor
        : NormalColor;

    internal virtual void PointerDown(Vector2 point, Rect rect) { }
    internal virtual void PointerDrag(Vector2 point, Rect rect) { }
    internal virtual void PointerCancel() { }

    protected override void OnDisable()
    {
        IsFocused = false;
        Runtime.Ui.Forget(this);
    }
}

/// <summary>
/// A button: a press that is released over the same button clicks it, calling <see cref="OnClick"/> in order
/// and then <see cref="Clicked"/>. Clicks are dispatched at the start of the frame, before any Update.
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>The calls a click makes, as bound in scene data.</summary>
    public List<ClickBinding> OnClick { get; set; } = new();

    /// <summary>Raised after the bindings, for code that listens to the button.</summary>
    public event Action? Clicked;

    internal void Fire()
    {
        Runtime.Ui.RaiseFiring(this);
        foreach (var binding in OnClick.ToArray()) binding.Invoke(Runtime);
        if (Clicked != null) Runtime.SafeCall(this, "Clicked", () => Clicked?.Invoke());
    }
}

/// <summary>
/// A slider between <see cref="Min"/> and <see cref="Max"/>. Pressing it and dragging sets the value from the
/// pointer's place along it (left to right, or bottom to top when <see cref="Vertical"/>), also while the pointer
/// has left it, until release.
/// </summary>
public sealed class Slider : Selectable
{
    private float min;
    private float max = 1f;
    private float current;
    private bool wholeNumbers;

    /// <summary>The low end; changing it pulls the value into the new range.</summary>
    public float Min { get => min; set { min = Finite(value, nameof(Min)); SetValue(current, notify: true); } }

    /// <summary>The high end; changing it pulls the value into the new range.</summary>
    public float Max { get => max; set { max = Finite(value, nameof(Max)); SetValue(current, notify: true); } }

    /// <summary>The value, kept between <see cref="Min"/> and <see cref="Max"/> and rounded when <see cref="WholeNumbers"/> is set.</summary>
    public float Value { get => current; set => SetValue(Finite(value, nameof(Value)), notify: true); }

    /// <summary>Rounds every value to an integer (halves away from zero).</summary>
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; SetValue(current, notify: true); } }

    /// <summary>Runs bottom (min) to top (max) instead of left to right.</summary>
    public bool Vertical { get; set; }

    /// <summary>The value as a fraction of the range: 0 at <see cref="Min"/>, 1 at <see cref="Max"/> (0 when they are equal).</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : Math.Clamp((current - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(Finite(value, nameof(NormalizedValue)), 0f, 1f);
    }

    /// <summary>The calls a change of value makes, as bound in scene data, each with its own written argument.</summary>
    public List<ClickBinding> OnValueChanged { get; set; } = new();

    /// <summary>Raised after the bindings with the new value.</summary>
    public event Action<float>? ValueChanged;

    public Color BackgroundColor { get; set; } = new(0.15f, 0.17f, 0.22f, 0.85f);
    public Color FillColor { get; set; } = new(0.36f, 0.62f, 0.36f);
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Sets the value without calling the bindings or <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => SetValue(Finite(newValue, nameof(newValue)), notify: false);

    internal override void PointerDown(Vector2 point, Rect rect) => PointerDrag(point, rect);

    internal override void PointerDrag(Vector2 point, Rect rect)
    {
        var t = Vertical
            ? (rect.Height > 0 ? (rect.Bottom - point.Y) / rect.Height : 0f)
            : (rect.Width > 0 ? (point.X - rect.X) / rect.Width : 0f);
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private void SetValue(float v, bool notify)
    {
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), MathF.Ceiling(lo), MathF.Floor(hi));
        if (v == current) return;
        current = v;
        // Values set while a scene is still being built are its starting state, not a change.
        if (!notify || !Awoken || IsDestroyed) return;
        foreach (var binding in OnValueChanged.ToArray()) binding.Invoke(Runtime);
        if (ValueChanged != null) Runtime.SafeCall(this, "ValueChanged", () => ValueChanged?.Invoke(v));
    }

    private static float Finite(float v, string name) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, $"A slider's {name} must be a finite number, not {v}.");
}

/// <summary>
/// An on-screen control of the touch-control layer: while it is held it sets <see cref="Axis"/> to
/// <see cref="AxisValue"/> and holds <see cref="Key"/> in the input layer, as a keyboard or stick would.
/// It is held from a press on it until the pointer is released (sliding off does not let go), or while
/// <see cref="UiSystem.Hold"/> holds it; it lets go as soon as it is disabled, hidden or not interactable.
/// The input layer samples at the start of a frame, before the pointer is dispatched, so a press shows in the
/// axes and keys from the next frame on, and a release one frame later as well.
/// </summary>
public sealed class HoldButton : Selectable
{
    private string? axis;
    private float axisValue = 1f;

    /// <summary>The axis it drives while held, one of <see cref="InputSystem.AxisNames"/>; null for none.</summary>
    public string? Axis
    {
        get => axis;
        set
        {
            if (value != null && !InputSystem.AxisNames.Contains(value))
                throw new ArgumentException($"'{value}' is not an axis of the input layer; use one of: {string.Join(", ", InputSystem.AxisNames)}.", nameof(Axis));
            axis = value;
        }
    }

    /// <summary>What the axis reads while held, −1..1 (default 1); several held buttons on one axis add up.</summary>
    public float AxisValue
    {
        get => axisValue;
        set => axisValue = float.IsFinite(value) && value >= -1f && value <= 1f ? value
            : throw new ArgumentOutOfRangeException(nameof(AxisValue), $"A hold button's AxisValue must lie in −1..1, not {value}.");
    }

    /// <summary>The key it holds while held; <see cref="Engine.Key.None"/> for none.</summary>
    public Key Key { get; set; } = Key.None;

    /// <summary>The named button of the key map it holds while held ("Brake"), whatever keys that is bound to; null for none.</summary>
    public string? Button { get; set; }

    internal bool HeldByPointer;
    internal bool HeldByPath;

    internal override void PointerDown(Vector2 point, Rect rect)
    {
        HeldByPointer = true;
        Runtime.Ui.Engage(this);
    }

    internal override void PointerCancel()
    {
        HeldByPointer = false;
        Runtime.Ui.Disengage(this);
    }

    internal void Contribute(InputFrame frame)
    {
        if (axis != null) frame.AddAxis(axis, axisValue);
        if (Key != Key.None) frame.HoldKey(Key);
        if (!string.IsNullOrEmpty(Button)) frame.HoldButton(Button);
    }
}
