namespace Furrow.Engine;

public sealed partial class Runtime
{
    /// <summary>The seed <see cref="Random"/> starts from at every scene load; a replay sets the recorded one.</summary>
    public int RandomSeed { get; set; } = Services.GameRandom.DefaultSeed;

    internal void ResetRandom() => Random.Reset(RandomSeed);

    /// <summary>
    /// While set, something is being watched rather than played (a replay, the autoplay showing a level): the
    /// window host asks it which frames to run and gives its controls to the viewer instead of the game.
    /// </summary>
    public IPlayback? Playback { get; set; }
}

/// <summary>A run being watched: its frames come from it, at the viewer's speed, and the viewer can pause, restart and leave.</summary>
public interface IPlayback
{
    /// <summary>What is being watched, for the mark on the screen ("Replay: level 5, your best").</summary>
    string Title { get; }

    bool Paused { get; set; }

    /// <summary>0.5, 1, 2 or 4.</summary>
    float Speed { get; set; }

    /// <summary>Seconds watched so far and in all (the length is 0 when it is not known ahead).</summary>
    double Position { get; }
    double Length { get; }

    /// <summary>The run has played to its end and waits for restart or leave.</summary>
    bool AtEnd { get; }

    /// <summary>The lengths of the frames to run for a real frame of <paramref name="realSeconds"/>: none while paused or at the end.</summary>
    IReadOnlyList<double> FramesFor(double realSeconds);

    void Restart();

    void Leave();

    /// <summary>The viewer pressed the pointer here (reference pixels): the controls of the watching take it, the game does not.</summary>
    void Press(System.Numerics.Vector2 point);
}
