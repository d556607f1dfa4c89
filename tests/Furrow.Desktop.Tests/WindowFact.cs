using System.Diagnostics;

namespace Furrow.Desktop.Tests;

/// <summary>A test that needs a real X display and the window tools; without them it is reported skipped, never passed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowSkip;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    internal static string? WindowSkip =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "No X display (DISPLAY is not set); CI starts Xvfb for these tests."
        : !Tool.Exists("xdotool") || !Tool.Exists("identify") ? "xdotool and ImageMagick are needed to drive and read the window."
        : null;
}

/// <summary>A table of window cases, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.WindowSkip;
}

internal static class Tool
{
    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    /// <summary>Runs a tool to its end and returns its standard output; fails the test on a non-zero exit.</summary>
    public static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish."); }
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        return output;
    }
}
