using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Furrow.Desktop.Tests;

/// <summary>The real game in a real window, started as its own process and driven with X events.</summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>
    /// The test collection of every class that opens a window: one display, one pointer and one keyboard focus, so
    /// two windows at once would take each other's clicks and keys.
    /// </summary>
    public const string Collection = "Real window";

    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly List<string> seen = new();
    private string? windowId;

    public GameWindow(string dataFolder, params string[] args) : this(AppContext.BaseDirectory, dataFolder, args) { }

    /// <summary>The game of another program folder (a copy with changed content, say).</summary>
    public static GameWindow Of(string programFolder, string dataFolder, params string[] args) => new(programFolder, dataFolder, args);

    private GameWindow(string programFolder, string dataFolder, string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(programFolder, OperatingSystem.IsWindows() ? "furrow.exe" : "furrow"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        psi.Environment["FURROW_HOME"] = dataFolder;
        psi.ArgumentList.Add("--trace-scenes");
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Add("stderr: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>Everything the game printed so far.</summary>
    public IReadOnlyList<string> Output => seen;

    /// <summary>Waits (wall time, bounded) until the game reports a scene load; returns the scenes loaded on the way.</summary>
    public List<string> WaitForScene(string scene, double seconds = 30)
    {
        var loaded = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (!lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)))
            {
                if (process.HasExited && lines.Count == 0)
                    Assert.Fail($"The game exited ({process.ExitCode}) before '{scene}'. It printed:\n{string.Join('\n', seen)}");
                continue;
            }
            seen.Add(line);
            if (!line.StartsWith("[scene] ", StringComparison.Ordinal)) continue;
            loaded.Add(line[8..]);
            if (line[8..] == scene) return loaded;
        }
        throw new TimeoutException($"The scene '{scene}' did not load within {seconds} s. The game printed:\n{string.Join('\n', seen)}");
    }

    private string Window => windowId ??= Tool.Run("xdotool", "search", "--sync", "--onlyvisible", "--pid",
        process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>The window's inner size, as X reports it.</summary>
    public (int Width, int Height) Size()
    {
        var shell = Tool.Run("xdotool", "getwindowgeometry", "--shell", Window);
        int Value(string key) => int.Parse(shell.Split('\n').Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>Presses and releases the left button at a window point; held for a few frames so no frame misses it.</summary>
    public void Click(int x, int y)
    {
        Tool.Run("xdotool", "mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Tool.Run("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        Tool.Run("xdotool", "mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>Presses and releases the left button at once: both inside one frame of the game.</summary>
    public void QuickClick(int x, int y)
    {
        Tool.Run("xdotool", "mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Tool.Run("xdotool", "click", "1");
        Thread.Sleep(150);
    }

    /// <summary>Whether the game has ended, waiting for it up to <paramref name="seconds"/>.</summary>
    public bool Exited(double seconds) => process.WaitForExit(TimeSpan.FromSeconds(seconds));

    /// <summary>Holds a key for a moment.</summary>
    public void Press(string key, int millis = 150)
    {
        Tool.Run("xdotool", "windowfocus", "--sync", Window);
        Tool.Run("xdotool", "keydown", key);
        Thread.Sleep(millis);
        Tool.Run("xdotool", "keyup", key);
    }

    /// <summary>Waits (bounded) until a line holding <paramref name="text"/> was printed.</summary>
    public string WaitForLine(string text, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (!lines.TryTake(out var line, TimeSpan.FromMilliseconds(100))) continue;
            seen.Add(line);
            if (line.Contains(text, StringComparison.Ordinal)) return line;
        }
        throw new TimeoutException($"No line with '{text}' within {seconds} s. The game printed:\n{string.Join('\n', seen)}");
    }

    /// <summary>Waits (bounded) for the game to end by itself and returns its exit code.</summary>
    public int WaitForExit(double seconds = 30)
    {
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(seconds)), "the game did not end");
        process.WaitForExit();
        while (lines.TryTake(out var line)) seen.Add(line);
        return process.ExitCode;
    }
    /// <summary>Presses and releases a key with no delay at all: both inside one frame of the game.</summary>
    public void Tap(string key)
    {
        Tool.Run("xdotool", "windowfocus", "--sync", Window);
        Tool.Run("xdotool", "key", "--delay", "0", key);
        Thread.Sleep(250);
    }

    /// <summary>The colour of one pixel of a screenshot, as "#RRGGBB".</summary>
    public static string PixelAt(string png, int x, int y) =>
        Tool.Run("convert", png, "-format", $"%[hex:p{{{x},{y}}}]", "info:").Trim() is var hex && hex.Length >= 6 ? "#" + hex[..6] : hex;

    /// <summary>Saves what the window shows now, through the X server, not the game.</summary>
    public string Screenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Tool.Run("import", "-window", Window, path);
        return path;
    }

    /// <summary>How many different colours an image holds: a blank or broken frame has a handful.</summary>
    public static int DistinctColours(string png) =>
        int.Parse(Tool.Run("identify", "-format", "%k", png).Trim(), CultureInfo.InvariantCulture);

    /// <summary>How many pixels differ between two screenshots of the same size.</summary>
    public static int DifferentPixels(string a, string b)
    {
        // compare writes the count to stderr and exits 1 when the images differ, which is what we ask
        var psi = new ProcessStartInfo("compare", ["-metric", "AE", a, b, "null:"]) { RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var text = p.StandardError.ReadToEnd().Trim();
        p.WaitForExit();
        return (int)double.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Furrow.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root was not found above the test binaries.");
    }
}
