using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Furrow.Desktop.Platform;

/// <summary>A key pair that drives an axis: the negative key gives −1, the positive +1.</summary>
internal readonly record struct AxisKeys(string Axis, Key Negative, Key Positive);

/// <summary>
/// A key code that a tool reads (<see cref="Code"/>, as set in the scene) and the keyboard key that presses it;
/// the settings file can move it to another key ("key.ClawsOpen = P"). <see cref="Pad"/> also presses it.
/// </summary>
internal readonly record struct ToolKey(string Name, string Action, Key Code, Key Keyboard, Key Pad = Key.None);

/// <summary>Feeds keyboard, mouse and the first gamepad into the input layer once per frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>Default keys for the named axes; the settings file and the controls page can replace them ("axis.Vertical = S W").</summary>
    public static readonly AxisKeys[] DefaultAxes =
    [
        new("Horizontal", Key.A, Key.D), new("Horizontal", Key.LeftArrow, Key.RightArrow),
        new("Vertical", Key.S, Key.W), new("Vertical", Key.DownArrow, Key.UpArrow),
        // the tools: the first key of each pair raises, curls or swings left
        new("Lifter", Key.R, Key.F), new("Bucket", Key.T, Key.G),
        new("Slide", Key.Z, Key.X), new("upperArm", Key.Q, Key.V),
        new("LowerArm", Key.B, Key.N), new("Hand", Key.M, Key.Comma),
    ];

    /// <summary>What each axis does, for the lists of controls.</summary>
    public static readonly IReadOnlyDictionary<string, string> AxisActions = new Dictionary<string, string>
    {
        ["Horizontal"] = "steer / walk sideways", ["Vertical"] = "drive / walk",
        ["Lifter"] = "loader arm up / down", ["Bucket"] = "bucket or forks tilt up / down",
        ["Slide"] = "rear arm swing", ["upperArm"] = "rear arm boom up / down",
        ["LowerArm"] = "rear arm stick in / out", ["Hand"] = "rear arm hand, backhoe bucket",
    };

    /// <summary>
    /// The keys the tools and the cab read (as set on their components in the scene), each a named button of the key
    /// map, so the controls page and "key.NAME = KEY" move it; the pad's face buttons and d-pad are the driving
    /// buttons' and the tool axes', so these have no pad button of their own.
    /// </summary>
    public static readonly ToolKey[] DefaultToolKeys =
    [
        new("ClawsOpen", "jaw: open the claws", Key.Y, Key.Y),
        new("ClawsClose", "jaw: close the claws", Key.H, Key.H),
        new("LeftUp", "front lift left / rear leg left up", Key.U, Key.U),
        new("LeftDown", "front lift left / rear leg left down", Key.J, Key.J),
        new("RightUp", "front lift right / rear leg right up", Key.I, Key.I),
        new("RightDown", "front lift right / rear leg right down", Key.K, Key.K),
        new("CarriageLeft", "rear carriage left", Key.O, Key.O),
        new("CarriageRight", "rear carriage right", Key.L, Key.L),
        new("ExtendOut", "rear arm extension out", Key.Period, Key.Period),
        new("ExtendIn", "rear arm extension in", Key.Slash, Key.Slash),
        new("LeftDoor", "cab: left door", Key.Alpha1, Key.Alpha1),
        new("RightDoor", "cab: right door", Key.Alpha2, Key.Alpha2),
        new("LeftWindow", "cab: left window", Key.Alpha3, Key.Alpha3),
        new("RightWindow", "cab: right window", Key.Alpha4, Key.Alpha4),
    ];

    /// <summary>What the pad's sticks and triggers drive, named for the controls page.</summary>
    public static readonly (string Axis, int Sign, string Stick)[] Sticks =
    [
        ("Horizontal", -1, "Left stick ←"), ("Horizontal", +1, "Left stick →"),
        ("Vertical", -1, "Left stick ↓"), ("Vertical", +1, "Left stick ↑"),
        ("Lifter", -1, "Left trigger"), ("Lifter", +1, "Right trigger"),
    ];

    private static readonly Dictionary<Key, KeyboardKey> keyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> fromRaylib = keyMap.ToDictionary(p => p.Value, p => p.Key);
    private readonly Func<Vector2, Vector2> toReference;
    private readonly Func<InputBindings>? bindings;
    private readonly HashSet<Key> moved = new();
    private int movedVersion = -1;

    public RaylibInput(Func<Vector2, Vector2> screenToReference, Func<InputBindings>? bindings = null)
    {
        toReference = screenToReference;
        this.bindings = bindings;
    }

    /// <summary>Mouse buttons (1 left, 2 middle, 3 right) clicked too briefly for raylib to see, for the next poll.</summary>
    public List<int> MouseTaps { get; } = new();

    /// <summary>Mouse look per pixel of movement (the settings' sensitivity), and whether up looks down.</summary>
    public float MouseSensitivity { get; set; } = 1f;
    public bool InvertMouseY { get; set; }

    /// <summary>The default key map: the engine's named buttons, the axis keys above and the pad's sticks.</summary>
    public static InputBindings DefaultBindings()
    {
        var bindings = InputBindings.WithDefaultButtons();
        foreach (var a in DefaultAxes) bindings.AddAxisKeys(a.Axis, a.Negative, a.Positive);
        foreach (var (axis, sign, stick) in Sticks) bindings.SetStick(axis, sign, stick);
        foreach (var t in DefaultToolKeys) bindings.AddButton(t.Name, [t.Keyboard], t.Pad, code: t.Code);
        return bindings;
    }

    /// <summary>The tool codes whose button was moved to other keys: their own key no longer presses them.</summary>
    private HashSet<Key> Moved()
    {
        var map = bindings?.Invoke();
        if (map == null || map.Version == movedVersion) return moved;
        movedVersion = map.Version;
        moved.Clear();
        foreach (var b in map.All)
            if (b.Code != Key.None && !b.Keys.Contains(b.Code)) moved.Add(b.Code);
        return moved;
    }

    public void Poll(InputFrame frame)
    {
        var movedAway = Moved();
        foreach (var (key, rk) in keyMap)
            // F12 is held down in raylib's state to keep its own screenshot off; its presses come from the queue
            if (key != Key.F12 && !movedAway.Contains(key) && IsKeyDown(rk)) frame.HoldKey(key);
        // a key pressed and let go between two frames is only in the queue
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if (fromRaylib.TryGetValue((KeyboardKey)k, out var tapped) && !movedAway.Contains(tapped)) frame.TapKey(tapped);
        if (IsMouseButtonDown(MouseButton.Left)) frame.HoldKey(Key.MouseLeft);
        if (IsMouseButtonDown(MouseButton.Right)) frame.HoldKey(Key.MouseRight);
        if (IsMouseButtonDown(MouseButton.Middle)) frame.HoldKey(Key.MouseMiddle);
        foreach (var b in MouseTaps) frame.TapKey(b switch { 1 => Key.MouseLeft, 2 => Key.MouseMiddle, _ => Key.MouseRight });
        MouseTaps.Clear();

        var delta = GetMouseDelta() * MouseSensitivity;
        frame.AddAxis("Mouse X", delta.X * 0.1f);
        frame.AddAxis("Mouse Y", (InvertMouseY ? delta.Y : -delta.Y) * 0.1f);
        frame.AddAxis("Mouse ScrollWheel", GetMouseWheelMove() * 0.1f);
        frame.Pointer = toReference(GetMousePosition());

        if (IsGamepadAvailable(0))
        {
            frame.AddAxis("Horizontal", GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            frame.AddAxis("Vertical", -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            frame.AddAxis("Mouse X", GetGamepadAxisMovement(0, GamepadAxis.RightX));
            frame.AddAxis("Mouse Y", -GetGamepadAxisMovement(0, GamepadAxis.RightY));
            frame.AddAxis("Lifter", GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0 ? 1 : 0);
            frame.AddAxis("Lifter", GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0 ? -1 : 0);
            // a pair of buttons per tool axis: shoulders tilt, the d-pad swings and lifts the boom (the face buttons are the driving buttons')
            PadAxis(frame, "Bucket", GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1);
            PadAxis(frame, "Slide", GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight);
            PadAxis(frame, "upperArm", GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown);
            foreach (var (key, button) in padMap)
                if (IsGamepadButtonDown(0, button)) frame.HoldKey(key);
        }
    }

    private static readonly Dictionary<Key, GamepadButton> padMap = new()
    {
        [Key.GamepadSouth] = GamepadButton.RightFaceDown, [Key.GamepadEast] = GamepadButton.RightFaceRight,
        [Key.GamepadWest] = GamepadButton.RightFaceLeft, [Key.GamepadNorth] = GamepadButton.RightFaceUp,
        [Key.GamepadLeftShoulder] = GamepadButton.LeftTrigger1, [Key.GamepadRightShoulder] = GamepadButton.RightTrigger1,
        [Key.GamepadDpadUp] = GamepadButton.LeftFaceUp, [Key.GamepadDpadDown] = GamepadButton.LeftFaceDown,
        [Key.GamepadDpadLeft] = GamepadButton.LeftFaceLeft, [Key.GamepadDpadRight] = GamepadButton.LeftFaceRight,
        [Key.GamepadStart] = GamepadButton.MiddleRight, [Key.GamepadSelect] = GamepadButton.MiddleLeft,
    };

    private static void PadAxis(InputFrame frame, string axis, GamepadButton negative, GamepadButton positive)
    {
        var v = (IsGamepadButtonDown(0, positive) ? 1f : 0f) - (IsGamepadButtonDown(0, negative) ? 1f : 0f);
        if (v != 0) frame.AddAxis(axis, v);
    }

    private static Dictionary<Key, KeyboardKey> BuildKeyMap()
    {
        var map = new Dictionary<Key, KeyboardKey>();
        for (var k = Key.A; k <= Key.Z; k++) map[k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map[k] = KeyboardKey.Zero + (k - Key.Alpha0);
        for (var k = Key.F1; k <= Key.F12; k++) map[k] = KeyboardKey.F1 + (k - Key.F1);
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) map[k] = KeyboardKey.Kp0 + (k - Key.Keypad0);
        map[Key.Space] = KeyboardKey.Space;
        map[Key.Enter] = KeyboardKey.Enter;
        map[Key.Escape] = KeyboardKey.Escape;
        map[Key.Tab] = KeyboardKey.Tab;
        map[Key.Backspace] = KeyboardKey.Backspace;
        map[Key.Delete] = KeyboardKey.Delete;
        map[Key.Insert] = KeyboardKey.Insert;
        map[Key.Home] = KeyboardKey.Home;
        map[Key.End] = KeyboardKey.End;
        map[Key.PageUp] = KeyboardKey.PageUp;
        map[Key.PageDown] = KeyboardKey.PageDown;
        map[Key.UpArrow] = KeyboardKey.Up;
        map[Key.DownArrow] = KeyboardKey.Down;
        map[Key.LeftArrow] = KeyboardKey.Left;
        map[Key.RightArrow] = KeyboardKey.Right;
        map[Key.LeftShift] = KeyboardKey.LeftShift;
        map[Key.RightShift] = KeyboardKey.RightShift;
        map[Key.LeftControl] = KeyboardKey.LeftControl;
        map[Key.RightControl] = KeyboardKey.RightControl;
        map[Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[Key.RightAlt] = KeyboardKey.RightAlt;
        map[Key.Minus] = KeyboardKey.Minus;
        map[Key.Equals] = KeyboardKey.Equal;
        map[Key.LeftBracket] = KeyboardKey.LeftBracket;
        map[Key.RightBracket] = KeyboardKey.RightBracket;
        map[Key.Semicolon] = KeyboardKey.Semicolon;
        map[Key.Quote] = KeyboardKey.Apostrophe;
        map[Key.Comma] = KeyboardKey.Comma;
        map[Key.Period] = KeyboardKey.Period;
        map[Key.Slash] = KeyboardKey.Slash;
        map[Key.Backslash] = KeyboardKey.Backslash;
        map[Key.Backquote] = KeyboardKey.Grave;
        return map;
    }
}
