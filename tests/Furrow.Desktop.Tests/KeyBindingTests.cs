/*
 * Checks how settings lines and direct rebinding change the default key map. The tests with a
 * settings line parse it, load it into the default map, then compare the resulting keys and the
 * warnings caught by a MemoryLogSink. The last test gives a rebound map to a headless runtime and
 * shows that the physical key moves while callers go on asking for the old key code.
 */
using Furrow.Desktop.Platform;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Desktop.Tests;

public class KeyBindingTests
{
    [Theory]
    [InlineData("axis.Vertical = K I", "K>I None>None")]
    [InlineData("axis.Vertical = K I, Keypad2 Keypad8", "K>I Keypad2>Keypad8")]
    [InlineData("axis.Vertical = K", "S>W DownArrow>UpArrow")]          // not a pair: defaults stay
    [InlineData("axis.Vertical = K Nonsense", "S>W DownArrow>UpArrow")]
    [InlineData("axis.Horizontal = J L", "S>W DownArrow>UpArrow")]      // other axes keep theirs
    public void The_settings_file_can_rebind_an_axis_of_the_default_map(string line, string expected)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var map = RaylibInput.DefaultBindings();
        map.Load(Settings.Parse(line, log), log);
        var neg = map.Find("Vertical-")!;
        var pos = map.Find("Vertical+")!;
        // Each slot prints as negative>positive. `K I` alone gives `K>I None>None`, so a valid
        // line replaces the whole axis and clears the slots it does not fill.
        Assert.Equal(expected, string.Join(' ', Enumerable.Range(0, InputBindings.KeySlots).Select(i => $"{neg.Keys[i]}>{pos.Keys[i]}")));
        // A warning is due only when a Vertical line left S>W in place. The Horizontal line also
        // leaves S>W but must not warn about axis.Vertical, hence the first operand.
        Assert.Equal(line.Contains("Vertical") && expected.StartsWith("S>W"), sink.Texts.Any(t => t.Contains("axis.Vertical")));
    }

    [Fact]
    public void Every_axis_of_the_default_table_is_in_the_key_map_with_both_halves()
    {
        var map = RaylibInput.DefaultBindings();
        foreach (var a in RaylibInput.DefaultAxes)
        {
            Assert.Contains(a.Negative, map.Find(a.Axis + "-")!.Keys);
            Assert.Contains(a.Positive, map.Find(a.Axis + "+")!.Keys);
        }
        Assert.Equal("Left stick ↑", map.Find("Vertical+")!.Stick);
    }

    // a tool key moves to another keyboard key; a bad name keeps the default with one warning
    [Theory]
    [InlineData("key.ClawsOpen = P", "P", false)]
    [InlineData("key.clawsopen = keypad7", "Keypad7", false)]
    [InlineData("key.ClawsOpen = Nonsense", "Y", true)]
    [InlineData("key.ClawsClose = P", "Y", false)]
    public void The_settings_file_can_move_a_tool_key(string line, string expected, bool warned)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var map = RaylibInput.DefaultBindings();
        map.Load(Settings.Parse(line, log), log);
        var open = map.Find("ClawsOpen")!;
        Assert.Equal((expected, Key.Y), (open.Keys[0].ToString(), open.Code)); // the tool still reads Y
        // Case is ignored because a settings line may spell the name in lower case, as
        // `key.clawsopen` does.
        Assert.Equal(warned, sink.Texts.Any(t => t.Contains("key.ClawsOpen", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void A_moved_tool_key_presses_the_key_the_tool_reads()
    {
        var runtime = new Runtime();
        using var host = new Furrow.Engine.Testing.HeadlessHost(runtime);
        var map = RaylibInput.DefaultBindings();
        map.Rebind("ClawsOpen", 0, Key.P);
        runtime.Input.Bindings = map;
        host.Input.Hold(Key.P);
        host.Frame();
        // GetKeyDown holds only for the frame in which the press is first seen, so exactly one
        // frame has run since Hold.
        Assert.True(runtime.Input.GetKeyDown(Key.Y) && runtime.Input.GetKey(Key.Y));
        host.Input.Release(Key.P);
        host.Frame();
        Assert.False(runtime.Input.GetKey(Key.Y));
    }
}
