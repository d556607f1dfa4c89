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
        Assert.Equal(expected, string.Join(' ', Enumerable.Range(0, InputBindings.KeySlots).Select(i => $"{neg.Keys[i]}>{pos.Keys[i]}")));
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
}
