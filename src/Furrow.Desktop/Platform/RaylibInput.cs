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
    /// <summary>Default keys for the named axes; the settings file can replace them ("axis.Vertical = S W").</summary>
    public static readonly AxisKeys[] DefaultAxes =
    [
        new("Horizontal", Key.A, Key.D), new("Horizontal", Key.LeftArrow, Key.RightArrow),
        new("Vertical", Key.S, Key.W), new("Vertical", Key.DownArrow, Key.UpArrow),
        new("Lifter", Key.F, Key.R), new("Bucket", Key.G, Key.T),
        new("Slide", Key.Z, Key.X), new("upperArm", Key.C, Key.V),
        new("LowerArm", Key.B, Key.N), new("Hand", Key.K, Key.J),
    ];

    private static readonly Dictionary<Key, KeyboardKey> keyMap = BuildKeyMap();
    private readonly List<AxisKeys> axes;
    private readonly Func<Vector2, Vector2> toReference;

    public RaylibInput(IEnumerable<AxisKeys> axes, Func<Vector2, Vector2> screenToReference)
    {
        this.axes = axes.ToList();
        toReference = screenToReference;
    }

    public void Poll(InputFrame frame)
    {
        foreach (var (key, rk) in keyMap)
            if (IsKeyDown(rk)) frame.HoldKey(key);
        if (IsMouseButtonDown(MouseButton.Left)) frame.HoldKey(Key.MouseLeft);
        if (IsMouseButtonDown(MouseButton.Right)) frame.HoldKey(Key.MouseRight);
        if (IsMouseButtonDown(MouseButton.Middle)) frame.HoldKey(Key.MouseMiddle);

        foreach (var a in axes)
        {
            var v = (IsDown(a.Positive) ? 1f : 0f) - (IsDown(a.Negative) ? 1f : 0f);
            if (v != 0) frame.AddAxis(a.Axis, v);
        }

        var delta = GetMouseDelta();
        frame.AddAxis("Mouse X", delta.X * 0.1f);
        frame.AddAxis("Mouse Y", -delta.Y * 0.1f);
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

    private static bool IsDown(Key key) => keyMap.TryGetValue(key, out var rk) && IsKeyDown(rk);

    /// <summary>Reads "Horizontal = A D" style bindings: the negative key, then the positive one.</summary>
    public static bool TryParseAxis(string axis, string value, out AxisKeys keys)
    {
        keys = default;
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !Enum.TryParse<Key>(parts[0], true, out var neg) || !Enum.TryParse<Key>(parts[1], true, out var pos)) return false;
        keys = new AxisKeys(axis, neg, pos);
        return true;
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
