using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Furrow.Desktop.Platform;

/// <summary>A key pair that drives an axis: the negative key gives −1, the positive +1.</summary>
internal readonly record struct AxisKeys(string Axis, Key Negative, Key Positive);

/// <summary>Feeds keyboard, mouse and the first gamepad into the input layer once per frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>Default keys for the named axes; the settings file and the controls page can replace them ("axis.Vertical = S W").</summary>
    public static readonly AxisKeys[] DefaultAxes =
    [
        new("Horizontal", Key.A, Key.D), new("Horizontal", Key.LeftArrow, Key.RightArrow),
        new("Vertical", Key.S, Key.W), new("Vertical", Key.DownArrow, Key.UpArrow),
        new("Lifter", Key.F, Key.R), new("Bucket", Key.G, Key.T),
        new("Slide", Key.Z, Key.X), new("upperArm", Key.C, Key.V),
        new("LowerArm", Key.B, Key.N), new("Hand", Key.K, Key.J),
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

    public RaylibInput(Func<Vector2, Vector2> screenToReference) => toReference = screenToReference;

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
        return bindings;
    }

    public void Poll(InputFrame frame)
    {
        foreach (var (key, rk) in keyMap)
            // F12 is held down in raylib's state to keep its own screenshot off; its presses come from the queue
            if (key != Key.F12 && IsKeyDown(rk)) frame.HoldKey(key);
        // a key pressed and let go between two frames is only in the queue
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if (fromRaylib.TryGetValue((KeyboardKey)k, out var tapped)) frame.TapKey(tapped);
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
            Pad(frame, GamepadButton.RightFaceDown, Key.GamepadSouth);
            Pad(frame, GamepadButton.RightFaceRight, Key.GamepadEast);
            Pad(frame, GamepadButton.RightFaceLeft, Key.GamepadWest);
            Pad(frame, GamepadButton.RightFaceUp, Key.GamepadNorth);
            Pad(frame, GamepadButton.LeftTrigger1, Key.GamepadLeftShoulder);
            Pad(frame, GamepadButton.RightTrigger1, Key.GamepadRightShoulder);
            Pad(frame, GamepadButton.MiddleRight, Key.GamepadStart);
            Pad(frame, GamepadButton.MiddleLeft, Key.GamepadSelect);
            Pad(frame, GamepadButton.LeftFaceUp, Key.GamepadDpadUp);
            Pad(frame, GamepadButton.LeftFaceDown, Key.GamepadDpadDown);
            Pad(frame, GamepadButton.LeftFaceLeft, Key.GamepadDpadLeft);
            Pad(frame, GamepadButton.LeftFaceRight, Key.GamepadDpadRight);
        }
    }

    private static void Pad(InputFrame frame, GamepadButton button, Key key)
    {
        if (IsGamepadButtonDown(0, button)) frame.HoldKey(key);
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
