using System.Globalization;
using Furrow.Engine.Services;

namespace Furrow.Engine;

/// <summary>
/// One rebindable thing a player does: a named button (brake, pause, …) or one half of an axis
/// ("Vertical+" drives the axis to +1 while held). It has up to <see cref="InputBindings.KeySlots"/> keyboard or
/// mouse keys and one gamepad button; <see cref="Stick"/> names the analogue control that drives it too, if any.
/// </summary>
public sealed class InputBinding
{
    internal InputBinding(string id, string? axis, int sign, Key[] keys, Key pad, string? stick, Key code = Key.None)
    {
        Code = code;
        Id = id;
        Axis = axis;
        Sign = sign;
        Keys = Fit(keys);
        Pad = pad;
        DefaultKeys = Keys.ToArray();
        DefaultPad = pad;
        Stick = stick;
    }

    /// <summary>"Brake", or an axis half such as "Vertical+" and "Vertical-".</summary>
    public string Id { get; }

    /// <summary>
    /// For a button that stands for a key a component reads (a tool's key set in the scene): that key, reported held
    /// while any of the button's keys is; <see cref="Key.None"/> for a button read by name.
    /// </summary>
    public Key Code { get; }

    /// <summary>The axis this half drives, or null for a button.</summary>
    public string? Axis { get; }

    /// <summary>−1 or +1 for an axis half, 0 for a button.</summary>
    public int Sign { get; }

    /// <summary>The keyboard and mouse keys, one per slot; <see cref="Key.None"/> for an empty slot.</summary>
    public Key[] Keys { get; private set; }

    /// <summary>The gamepad button, or <see cref="Key.None"/>.</summary>
    public Key Pad { get; internal set; }

    public IReadOnlyList<Key> DefaultKeys { get; }
    public Key DefaultPad { get; }

    /// <summary>The stick or trigger that also drives it ("Left stick up"), fixed; null for none.</summary>
    public string? Stick { get; internal set; }

    /// <summary>Key slot <paramref name="slot"/> (0 or 1), or the pad button for <see cref="InputBindings.PadSlot"/>.</summary>
    public Key this[int slot]
    {
        get => slot == InputBindings.PadSlot ? Pad : Keys[slot];
        internal set
        {
            if (slot == InputBindings.PadSlot) Pad = value;
            else Keys[slot] = value;
        }
    }

    /// <summary>Whether any of its keys or its pad button is held in <paramref name="held"/>.</summary>
    internal bool AnyIn(HashSet<Key> held)
    {
        foreach (var k in Keys)
            if (k != Key.None && held.Contains(k)) return true;
        return Pad != Key.None && held.Contains(Pad);
    }

    internal void Reset()
    {
        Keys = Fit(DefaultKeys.ToArray());
        Pad = DefaultPad;
    }

    internal void Replace(Key[] keys, Key pad)
    {
        Keys = Fit(keys);
        Pad = pad;
    }

    private static Key[] Fit(Key[] keys)
    {
        var slots = new Key[InputBindings.KeySlots];
        for (var i = 0; i < slots.Length && i < keys.Length; i++) slots[i] = keys[i];
        return slots;
    }
}

/// <summary>What became of a request to rebind.</summary>
/// <param name="Done">The key now sits where it was asked to.</param>
/// <param name="Message">A sentence for the player: what changed, what was swapped, or why it was refused.</param>
public readonly record struct RebindResult(bool Done, string Message);

/// <summary>
/// The player's key map: named buttons and axis halves, each with keyboard keys and a pad button. The input
/// layer reads it every frame, so a change works from the next frame on. It is kept in the settings file, one
/// line per binding ("key.Brake = Space, None, GamepadWest"; axes keep their older form
/// "axis.Vertical = S W, DownArrow UpArrow"); a line that does not read keeps that binding's defaults and
/// writes one warning naming the line.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Keyboard and mouse keys per binding.</summary>
    public const int KeySlots = 2;

    /// <summary>The slot index of the gamepad button.</summary>
    public const int PadSlot = KeySlots;

    /// <summary>Keys the window keeps for itself: frame times, fullscreen, screenshots.</summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key> { Key.Escape, Key.F3, Key.F11, Key.F12, Key.MouseLeft };

    private readonly List<InputBinding> bindings = new();

    /// <summary>Every binding, buttons first in the order they were added, then axis halves.</summary>
    public IReadOnlyList<InputBinding> All => bindings;

    /// <summary>Bumped by every change, for views that redraw on change.</summary>
    public int Version { get; private set; }

    public InputBinding? Find(string id)
    {
        // asked for every button every frame: a loop, not a closure a call
        foreach (var b in bindings)
            if (string.Equals(b.Id, id, StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }

    /// <summary>The engine's named buttons with their default keys and pad buttons.</summary>
    public static InputBindings WithDefaultButtons()
    {
        var b = new InputBindings();
        b.AddButton("Brake", [Key.Space], Key.GamepadWest);
        b.AddButton("Recover", [Key.Backspace], Key.GamepadNorth);
        b.AddButton("Board", [Key.E], Key.GamepadSouth);
        b.AddButton("Restart", [Key.F5], Key.GamepadSelect);
        b.AddButton("Pause", [], Key.GamepadStart);
        b.AddButton("Look", [Key.MouseRight], Key.None);
        b.AddButton("Camera", [Key.C], Key.None);
        return b;
    }

    /// <summary>Adds a named button; adding an existing name replaces its defaults.</summary>
    public InputBinding AddButton(string id, Key[] keys, Key pad, Key code = Key.None)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        bindings.RemoveAll(b => string.Equals(b.Id, id, StringComparison.OrdinalIgnoreCase));
        var binding = new InputBinding(id, null, 0, keys, pad, null, code);
        var firstAxis = bindings.FindIndex(x => x.Axis != null);
        bindings.Insert(firstAxis < 0 ? bindings.Count : firstAxis, binding);
        Version++;
        return binding;
    }

    /// <summary>
    /// Adds a key pair to an axis: the negative key to its "−" half, the positive to its "+" half, each in
    /// the next free key slot. Pairs beyond <see cref="KeySlots"/> are ignored.
    /// </summary>
    public void AddAxisKeys(string axis, Key negative, Key positive)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(axis);
        AddToHalf(axis, -1, negative);
        AddToHalf(axis, +1, positive);
        Version++;
    }

    /// <summary>Names the stick or trigger that drives an axis half on the pad, shown next to its pad button.</summary>
    public void SetStick(string axis, int sign, string stick)
    {
        var half = Find(HalfId(axis, sign));
        if (half != null) half.Stick = stick;
    }

    private void AddToHalf(string axis, int sign, Key key)
    {
        var id = HalfId(axis, sign);
        var half = Find(id);
        if (half == null)
        {
            bindings.Add(new InputBinding(id, axis, sign, [key], Key.None, null));
            return;
        }
        var keys = half.DefaultKeys.ToList();
        if (keys.Contains(key)) return;
        var free = keys.IndexOf(Key.None);
        if (free < 0) return;
        keys[free] = key;
        // a pair added at start-up is a default
        var replaced = new InputBinding(id, axis, sign, keys.ToArray(), half.DefaultPad, half.Stick);
        bindings[bindings.IndexOf(half)] = replaced;
    }

    public static string HalfId(string axis, int sign) => axis + (sign < 0 ? "-" : "+");

    /// <summary>Whether the key is a gamepad button (those go in the pad slot only).</summary>
    public static bool IsPad(Key key) => key >= Key.GamepadSouth;

    /// <summary>
    /// Puts <paramref name="key"/> into slot <paramref name="slot"/> of the binding. A key already used
    /// elsewhere is swapped: the other place gets this slot's old key, so no key ever does two things.
    /// Reserved keys, a pad button in a key slot and a key in the pad slot are refused.
    /// </summary>
    public RebindResult Rebind(string id, int slot, Key key)
    {
        var binding = Find(id) ?? throw new ArgumentException($"There is no binding '{id}'.", nameof(id));
        if (slot < 0 || slot > PadSlot) throw new ArgumentOutOfRangeException(nameof(slot), $"Slot {slot} is not 0 to {PadSlot}.");
        if (key == Key.None) return new(false, "No key was given.");
        if (Reserved.Contains(key)) return new(false, $"{KeyNames.Short(key)} is kept for the window and menus; choose another key.");
        if (slot == PadSlot && !IsPad(key)) return new(false, "Press a button of the gamepad for this column.");
        if (slot != PadSlot && IsPad(key)) return new(false, "Press a key or a mouse button for this column.");
        var old = binding[slot];
        if (old == key) return new(true, $"{KeyNames.Short(key)} stays on {binding.Id}.");
        var message = $"{KeyNames.Short(key)} now does {binding.Id}.";
        foreach (var other in bindings)
            for (var s = 0; s <= PadSlot; s++)
            {
                if (other[s] != key || (other == binding && s == slot)) continue;
                other[s] = old;
                message += old == Key.None
                    ? $" It was on {other.Id}, which lost it."
                    : $" It was on {other.Id}, which now has {KeyNames.Short(old)}.";
            }
        binding[slot] = key;
        Version++;
        return new(true, message);
    }

    /// <summary>Empties a slot.</summary>
    public void Clear(string id, int slot)
    {
        var binding = Find(id) ?? throw new ArgumentException($"There is no binding '{id}'.", nameof(id));
        binding[slot] = Key.None;
        Version++;
    }

    /// <summary>Every binding back to its defaults.</summary>
    public void ResetAll()
    {
        foreach (var b in bindings) b.Reset();
        Version++;
    }

    // ---------------------------------------------------------------- the settings file

    public const string ButtonPrefix = "key.";
    public const string AxisPrefix = "axis.";

    /// <summary>Takes the player's keys from the settings; a line that does not read keeps the defaults and is named in one warning.</summary>
    public void Load(Settings settings, Log log)
    {
        foreach (var b in bindings.Where(b => b.Axis == null))
        {
            var key = ButtonPrefix + b.Id;
            if (!settings.Has(key)) continue;
            var text = settings.GetString(key, "");
            if (TryParseButton(text, out var keys, out var pad, out var bad)) b.Replace(keys, pad);
            else log.Warning($"Setting {key} = '{text}': {bad}; {b.Id} keeps its default keys.");
        }
        foreach (var axis in bindings.Where(b => b.Axis != null).Select(b => b.Axis!).Distinct().ToArray())
        {
            var key = AxisPrefix + axis;
            if (!settings.Has(key)) continue;
            var text = settings.GetString(key, "");
            if (TryParseAxis(text, out var neg, out var pos, out var pads, out var bad))
            {
                Find(HalfId(axis, -1))?.Replace(neg, pads.Neg);
                Find(HalfId(axis, +1))?.Replace(pos, pads.Pos);
            }
            else log.Warning($"Setting {key} = '{text}': {bad}; {axis} keeps its default keys.");
        }
        Version++;
    }

    /// <summary>Writes every binding that differs from its defaults into the settings, and removes those that do not.</summary>
    public void Store(Settings settings)
    {
        foreach (var b in bindings.Where(b => b.Axis == null))
        {
            if (IsDefault(b)) settings.Remove(ButtonPrefix + b.Id);
            else settings.Set(ButtonPrefix + b.Id, string.Join(", ", b.Keys.Append(b.Pad).Select(k => k.ToString())));
        }
        foreach (var axis in bindings.Where(b => b.Axis != null).Select(b => b.Axis!).Distinct())
        {
            var neg = Find(HalfId(axis, -1));
            var pos = Find(HalfId(axis, +1));
            if (neg == null || pos == null) continue;
            if (IsDefault(neg) && IsDefault(pos)) settings.Remove(AxisPrefix + axis);
            else
            {
                var pairs = Enumerable.Range(0, KeySlots).Select(i => $"{neg.Keys[i]} {pos.Keys[i]}").Append($"{neg.Pad} {pos.Pad}");
                settings.Set(AxisPrefix + axis, string.Join(", ", pairs));
            }
        }
    }

    private static bool IsDefault(InputBinding b) => b.Keys.SequenceEqual(b.DefaultKeys) && b.Pad == b.DefaultPad;

    /// <summary>"Space, None, GamepadWest": keys, then optionally the pad button last (a pad name anywhere is the pad button).</summary>
    internal static bool TryParseButton(string text, out Key[] keys, out Key pad, out string problem)
    {
        var list = new List<Key>();
        pad = Key.None;
        keys = [];
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryKey(part, out var k)) { problem = $"'{part}' is not a key name"; return false; }
            if (IsPad(k)) pad = k;
            else list.Add(k);
        }
        keys = list.ToArray();
        problem = "";
        return true;
    }

    /// <summary>"S W, DownArrow UpArrow[, GamepadDpadDown GamepadDpadUp]": pairs of negative and positive keys.</summary>
    internal static bool TryParseAxis(string text, out Key[] negative, out Key[] positive, out (Key Neg, Key Pos) pads, out string problem)
    {
        var neg = new List<Key>();
        var pos = new List<Key>();
        pads = (Key.None, Key.None);
        negative = positive = [];
        var pairs = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (pairs.Length == 0) { problem = "it names no keys"; return false; }
        foreach (var pair in pairs)
        {
            var parts = pair.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) { problem = $"'{pair}' is not two key names"; return false; }
            if (!TryKey(parts[0], out var n)) { problem = $"'{parts[0]}' is not a key name"; return false; }
            if (!TryKey(parts[1], out var p)) { problem = $"'{parts[1]}' is not a key name"; return false; }
            if (IsPad(n) || IsPad(p)) pads = (IsPad(n) ? n : pads.Neg, IsPad(p) ? p : pads.Pos);
            else
            {
                neg.Add(n);
                pos.Add(p);
            }
        }
        negative = neg.ToArray();
        positive = pos.ToArray();
        problem = "";
        return true;
    }

    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text, ignoreCase: true, out key) && Enum.IsDefined(key) && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
}

/// <summary>Short names of keys for the screen: "W", "Space", "↑", "Pad A".</summary>
public static class KeyNames
{
    public static string Short(Key key) => key switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (int)(key - Key.Keypad0),
        Key.UpArrow => "↑",
        Key.DownArrow => "↓",
        Key.LeftArrow => "←",
        Key.RightArrow => "→",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.MouseLeft => "Left mouse",
        Key.MouseRight => "Right mouse",
        Key.MouseMiddle => "Middle mouse",
        Key.GamepadSouth => "Pad A",
        Key.GamepadEast => "Pad B",
        Key.GamepadWest => "Pad X",
        Key.GamepadNorth => "Pad Y",
        Key.GamepadLeftShoulder => "Pad LB",
        Key.GamepadRightShoulder => "Pad RB",
        Key.GamepadStart => "Pad Start",
        Key.GamepadSelect => "Pad Back",
        Key.GamepadDpadUp => "Pad ↑",
        Key.GamepadDpadDown => "Pad ↓",
        Key.GamepadDpadLeft => "Pad ←",
        Key.GamepadDpadRight => "Pad →",
        _ => key.ToString(),
    };

    /// <summary>The keys of a binding, "W / ↑", or "—" when it has none.</summary>
    public static string Of(InputBinding? binding)
    {
        if (binding == null) return "—";
        var keys = binding.Keys.Where(k => k != Key.None).Select(Short).ToArray();
        return keys.Length == 0 ? "—" : string.Join(" / ", keys);
    }
}
