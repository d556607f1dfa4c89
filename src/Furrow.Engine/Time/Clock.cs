namespace Furrow.Engine;

/// <summary>
/// The one clock of a runtime, advanced only by its host (never by the wall clock). Scaled time is
/// unscaled time multiplied by <see cref="TimeScale"/>; physics runs fixed steps accumulated from scaled time.
/// All values are seconds.
/// </summary>
public sealed class Clock
{
    private float timeScale = 1f;
    private double accumulator;

    /// <summary>Multiplies game time: 1 is normal speed, 0 freezes every wait, tween and physics step.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            timeScale = value;
        }
    }

    /// <summary>Scaled seconds of the current frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : (float)ScaledFrameTime;

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime => (float)UnscaledFrameTime;

    /// <summary>The physics step, 1/50 s by default.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>The longest scaled frame that is simulated; longer frames (a stall, a debugger) are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>Scaled seconds since the runtime started (at the start of this frame, or of this physics step).</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double ScaledFrameTime { get; private set; }
    /// <summary>Unscaled seconds of the current frame, exactly as the host gave them (a recorder keeps these).</summary>
    public double UnscaledFrameTime { get; private set; }
    private double fixedTime;

    /// <summary>Starts a frame of <paramref name="unscaledSeconds"/> and returns how many physics steps it runs.</summary>
    internal int BeginFrame(double unscaledSeconds)
    {
        if (!(unscaledSeconds >= 0) || double.IsInfinity(unscaledSeconds))
            throw new ArgumentOutOfRangeException(nameof(unscaledSeconds), unscaledSeconds, "A frame lasts a finite, non-negative number of seconds.");
        FrameCount++;
        UnscaledFrameTime = unscaledSeconds;
        ScaledFrameTime = Math.Min(unscaledSeconds * timeScale, MaximumDeltaTime);
        UnscaledTime += UnscaledFrameTime;
        Time += ScaledFrameTime;
        accumulator += ScaledFrameTime;
        var steps = 0;
        // a hair of tolerance so that 50 frames of 1/50 s make exactly 50 steps
        while (accumulator >= FixedDeltaTime - 1e-9)
        {
            accumulator -= FixedDeltaTime;
            steps++;
        }
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    /// <summary>Drops the part of a physics step left from the last scene, so a scene's steps fall on the same frames however it was reached.</summary>
    internal void ResetAccumulator() => accumulator = 0;

    /// <summary>Sets the game and physics time to where a recorded run's began, so a replay counts from the same point.</summary>
    public void SetTime(double time, double physicsTime)
    {
        if (!double.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, "Game time is a finite number of seconds, at least 0.");
        if (!double.IsFinite(physicsTime) || physicsTime < 0) throw new ArgumentOutOfRangeException(nameof(physicsTime), physicsTime, "Physics time is a finite number of seconds, at least 0.");
        Time = time;
        fixedTime = physicsTime;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        fixedTime += FixedDeltaTime;
    }

    internal void EndFixedStep() => InFixedStep = false;

    /// <summary>Scaled seconds of physics simulated so far.</summary>
    public double FixedTime => fixedTime;
}
