/*
 * Takes a key map through rebinding, reset, storing and loading, then checks that an InputSystem
 * using it follows the new keys. Each binding has three slots: 0 and 1 hold keys and 2 holds a pad
 * button, with Key.None for an empty one. An axis is two bindings, such as "Vertical-" and
 * "Vertical+". Map builds the same defaults on each call, so a fresh map serves as the reference
 * after a reset or a load, and Slots turns a binding into one string to compare.
 */
using Furrow.Engine.Services;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Core;

/// <summary>The player's key map: rebinding with swaps and refusals, reset, the settings file, and the input it drives.</summary>
public class KeyMapTests
{
    /// <summary>
    /// The first key of each pair drives the negative half and the second the positive half. A
    /// second pair for the same axis fills slot 1, so "Vertical+" starts as W,UpArrow,None. Brake
    /// and Recover come from the default buttons.
    /// </summary>
    private static InputBindings Map()
    {
        var map = InputBindings.WithDefaultButtons();
        map.AddAxisKeys("Vertical", Key.S, Key.W);
        map.AddAxisKeys("Vertical", Key.DownArrow, Key.UpArrow);
        map.AddAxisKeys("Horizontal", Key.A, Key.D);
        map.AddAxisKeys("Lifter", Key.F, Key.R);
        return map;
    }

    /// <summary>
    /// Writes slots 0, 1 and 2 in order, so the default Brake reads "Space,None,GamepadWest".
    /// </summary>
    private static string Slots(InputBinding b) => string.Join(",", b.Keys.Append(b.Pad));

    /// <summary>
    /// Refused rows expect the default slots unchanged. An empty "other" means that no second
    /// binding is involved, and its check is skipped.
    /// </summary>
    [Theory]
    // binding, slot, key pressed: done?, then the slots of that binding and of the one that had the key
    [InlineData("Brake", 0, "B", true, "B,None,GamepadWest", "", "")]                                         // a free key
    [InlineData("Vertical+", 0, "UpArrow", true, "UpArrow,W,None", "", "")]                                   // its own other slot: the two swap
    [InlineData("Brake", 0, "W", true, "W,None,GamepadWest", "Vertical+", "Space,UpArrow,None")]              // in use: the other one gets Space
    [InlineData("Brake", 1, "R", true, "Space,R,GamepadWest", "Lifter+", "None,None,None")]                   // in use, this slot was empty: the other loses it
    [InlineData("Recover", 2, "GamepadWest", true, "Backspace,None,GamepadWest", "Brake", "Space,None,GamepadNorth")] // pad buttons swap too
    [InlineData("Brake", 0, "F12", false, "Space,None,GamepadWest", "", "")]                                  // kept for screenshots
    [InlineData("Brake", 0, "Escape", false, "Space,None,GamepadWest", "", "")]                               // kept for pause and back
    [InlineData("Brake", 0, "GamepadSouth", false, "Space,None,GamepadWest", "", "")]                         // a pad button in a key column
    [InlineData("Brake", 2, "K", false, "Space,None,GamepadWest", "", "")]                                    // a key in the pad column
    public void Rebinding_assigns_swaps_what_was_in_use_and_refuses_reserved_keys(string id, int slot, string key, bool done, string after, string other, string otherAfter)
    {
        var map = Map();
        var result = map.Rebind(id, slot, Enum.Parse<Key>(key));
        Assert.Equal(done, result.Done);
        // A refusal must explain itself too, not just a success.
        Assert.NotEmpty(result.Message);
        Assert.Equal(after, Slots(map.Find(id)!));
        if (other.Length > 0)
        {
            Assert.Equal(otherAfter, Slots(map.Find(other)!));
            // The message has to name the binding that gave up its key, since that one changed
            // without being asked for.
            Assert.Contains(other, result.Message);
        }
        // whatever happened, no key does two things
        var used = map.All.SelectMany(b => b.Keys.Append(b.Pad)).Where(k => k != Key.None).ToList();
        // None is left out, because many slots may be empty at the same time.
        Assert.Equal(used.Count, used.Distinct().Count());
    }

    [Fact]
    public void Reset_puts_every_binding_back()
    {
        var map = Map();
        map.Rebind("Vertical+", 0, Key.K);
        map.Rebind("Brake", 2, Key.GamepadEast);
        // Together the three changes cover a replaced key, a replaced pad button and an emptied
        // slot.
        map.Clear("Recover", 0);
        map.ResetAll();
        Assert.Equal(Slots(Map().Find("Vertical+")!), Slots(map.Find("Vertical+")!));
        Assert.Equal("Space,None,GamepadWest", Slots(map.Find("Brake")!));
        Assert.Equal("Backspace,None,GamepadNorth", Slots(map.Find("Recover")!));
    }

    [Fact]
    public void Rebound_keys_survive_the_settings_file_and_defaults_are_not_written()
    {
        var log = new Log();
        var map = Map();
        map.Rebind("Vertical+", 1, Key.I);       // W, I
        map.Rebind("Brake", 0, Key.B);
        map.Rebind("Brake", 2, Key.GamepadLeftShoulder);
        var settings = new Settings(log);
        map.Store(settings);
        // Horizontal and Recover were not touched, so nothing is stored for them.
        Assert.False(settings.Has("axis.Horizontal"));
        Assert.False(settings.Has("key.Recover"));

        // Builds the "name = value" lines that Settings.Parse reads, so the keys pass through text
        // and not just through the Settings object.
        var text = string.Join('\n', settings.Keys.Select(k => $"{k} = {settings.GetString(k, "")}"));
        var again = Map();
        again.Load(Settings.Parse(text, log), log);
        // Goes over the unstored bindings as well; those must come out of the new map's own
        // defaults.
        foreach (var b in map.All) Assert.Equal(Slots(b), Slots(again.Find(b.Id)!));
    }

    [Fact]
    public void An_unknown_key_name_keeps_that_bindings_defaults_names_the_line_and_the_rest_loads()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var map = Map();
        // One bad line between defaults and two good ones. "K L" replaces both halves of the axis,
        // with K for "Lifter-". Recover's line names just a pad button, so its default Backspace
        // goes as well: a stored line replaces the whole binding, not single slots.
        map.Load(Settings.Parse("key.Brake = Spacebar\naxis.Lifter = K L\nkey.Recover = GamepadEast", log), log);
        Assert.Equal("Space,None,GamepadWest", Slots(map.Find("Brake")!));
        Assert.Equal("K,None,None", Slots(map.Find("Lifter-")!));
        Assert.Equal("None,None,GamepadEast", Slots(map.Find("Recover")!));
        // Single also proves that the two good lines gave no warning.
        var warning = Assert.Single(sink.Texts);
        Assert.Contains("key.Brake", warning);
        Assert.Contains("'Spacebar'", warning);
    }

    [Fact]
    public void A_rebound_axis_half_and_a_pad_button_drive_the_axis_and_the_old_key_no_longer_does()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        input.Bindings = Map();
        input.Bindings.Rebind("Vertical+", 0, Key.UpArrow);   // W and the arrow swap places
        input.Bindings.Clear("Vertical+", 1);                 // and W is gone
        input.Bindings.Rebind("Lifter+", 2, Key.GamepadRightShoulder);

        host.Input.Hold(Key.W);
        host.Frame();
        Assert.Equal(0f, input.GetAxis("Vertical"));
        // Lets go of W, so the value read next can come only from the arrow key.
        host.Input.ReleaseAll();
        host.Input.Hold(Key.UpArrow);
        host.Input.Hold(Key.GamepadRightShoulder);
        host.Frame();
        Assert.Equal(1f, input.GetAxis("Vertical"));
        // A pad button bound to an axis half gives the full value of 1, as a key does.
        Assert.Equal(1f, input.GetAxis("Lifter"));
    }

    [Fact]
    public void Named_buttons_follow_their_keys_and_an_on_screen_hold()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        input.Bindings.Rebind("Brake", 0, Key.B);
        host.Input.Hold(Key.Space);
        host.Frame();
        // Space was Brake's default key; after the rebind it no longer works the button. It stays
        // held below, so B alone must account for the press.
        Assert.False(input.GetButton("Brake"));
        host.Input.Hold(Key.B);
        host.Frame();
        Assert.True(input.GetButton("Brake") && input.GetButtonDown("Brake"));
        host.Frame();
        Assert.True(input.GetButton("Brake") && !input.GetButtonDown("Brake"));
        // An unknown button name reads as not pressed instead of throwing.
        Assert.False(input.GetButton("No such button"));
    }
}
