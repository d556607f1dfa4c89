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
}
