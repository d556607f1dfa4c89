using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Desktop.Tests;

public class KeyBindingTests
{
    [Theory]
    [InlineData("axis.Vertical = K I", "Vertical", "K>I")]
    [InlineData("axis.Vertical = K I, Keypad2 Keypad8", "Vertical", "K>I Keypad2>Keypad8")]
    [InlineData("axis.Vertical = K", "Vertical", "S>W DownArrow>UpArrow")]          // not a pair: defaults stay
    [InlineData("axis.Vertical = K Nonsense", "Vertical", "S>W DownArrow>UpArrow")]
    [InlineData("axis.Horizontal = J L", "Vertical", "S>W DownArrow>UpArrow")]      // other axes keep theirs
    public void The_settings_file_can_rebind_an_axis(string line, string axis, string expected)
    {
        var runtime = new Runtime();
        var log = new MemoryLogSink();
        runtime.Log.AddSink(log);
        runtime.Settings = Settings.Parse(line, runtime.Log);
        var keys = Cli.AxisBindings(runtime).Where(b => b.Axis == axis).Select(b => $"{b.Negative}>{b.Positive}");
        Assert.Equal(expected, string.Join(' ', keys));
        Assert.Equal(expected.StartsWith("S>W") && line.Contains("Vertical"), log.Texts.Any(t => t.Contains("axis.Vertical")));
    }

    // a tool key moves to another keyboard key; a bad name keeps the default with one warning
    [Theory]
    [InlineData("key.ClawsOpen = P", "P", false)]
    [InlineData("key.clawsopen = keypad7", "Keypad7", false)]
    [InlineData("key.ClawsOpen = Nonsense", "Y", true)]
    [InlineData("key.ClawsOpen = 5", "Y", true)]
    [InlineData("key.ClawsClose = P", "Y", false)]
    public void The_settings_file_can_move_a_tool_key(string line, string expected, bool warned)
    {
        var runtime = new Runtime();
        var log = new MemoryLogSink();
        runtime.Log.AddSink(log);
        runtime.Settings = Settings.Parse(line, runtime.Log);
        var keys = Cli.ToolKeyBindings(runtime);
        var open = keys.Single(k => k.Name == "ClawsOpen");
        Assert.Equal((expected, Key.Y), (open.Keyboard.ToString(), open.Code)); // the tool still reads Y
        Assert.Equal(warned, log.Texts.Any(t => t.Contains("key.ClawsOpen")));
        Assert.Equal(Platform.RaylibInput.DefaultToolKeys.Length, keys.Count);
    }
}
