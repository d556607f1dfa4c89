namespace Furrow.Desktop.Platform;

internal static class Display
{
    /// <summary>
    /// Whether a window can be opened. Raylib crashes the process when it cannot reach a display,
    /// so look before opening one.
    /// </summary>
    public static bool Available(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session or Xvfb, or use --headless.";
            return false;
        }
        if (!string.IsNullOrEmpty(x) && x.StartsWith(':') && int.TryParse(x.AsSpan(1).ToString().Split('.')[0], out var n)
            && !File.Exists($"/tmp/.X11-unix/X{n}") && string.IsNullOrEmpty(wayland))
        {
            reason = $"No X server answers on DISPLAY={x}. Start one (for example Xvfb {x}) or use --headless.";
            return false;
        }
        return true;
    }
}
