using Furrow.Engine.Services;

namespace Furrow.Engine.Testing;

/// <summary>
/// Runs a <see cref="Runtime"/> without a window, frame by frame, at a fixed step of game time.
/// Tests, the autoplay and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The default frame: one physics step per frame.</summary>
    public const double DefaultStep = 1.0 / 50.0;

    public HeadlessHost(Runtime? runtime = null, double step = DefaultStep)
    {
        Runtime = runtime ?? new Runtime();
        Step = step;
        Runtime.Log.AddSink(LogSink);
        Runtime.Input.AddSource(Input);
    }

    public Runtime Runtime { get; }

    /// <summary>Unscaled seconds per frame.</summary>
    public double Step { get; set; }

    /// <summary>The scripted input source: set axes, hold and tap keys.</summary>
    public InputFeed Input { get; } = new();

    public MemoryLogSink LogSink { get; } = new();

    /// <summary>Every log text so far, oldest first.</summary>
    public IReadOnlyList<string> Log => LogSink.Texts;

    /// <summary>Log lines of level Error so far.</summary>
    public IReadOnlyList<string> Errors => LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>Runs one frame.</summary>
    public void Frame() => Runtime.Tick(Step);

    /// <summary>Runs frames.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Runtime.Time.UnscaledTime + seconds - 1e-9;
        while (Runtime.Time.UnscaledTime < end) Frame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checking it before each frame. Fails with the
    /// condition's name once <paramref name="limitSeconds"/> of unscaled game time have passed without it.
    /// Returns the game time it took.
    /// </summary>
    public double RunUntil(string name, Func<bool> condition, double limitSeconds = 60)
    {
        var start = Runtime.Time.UnscaledTime;
        while (!condition())
        {
            if (Runtime.Time.UnscaledTime - start >= limitSeconds)
                throw new TimeoutException($"'{name}' did not happen within {limitSeconds:0.##} s of game time.");
            Frame();
        }
        return Runtime.Time.UnscaledTime - start;
    }

    /// <summary>Loads a scene and runs the frame that makes it take effect; the scene's Start calls run in the next frame.</summary>
    public void Load(string scene)
    {
        Runtime.Scenes.LoadScene(scene);
        Frame();
    }

    public void Dispose() => Runtime.Log.RemoveSink(LogSink);
}
