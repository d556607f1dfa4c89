namespace Furrow.Engine.Services;

/// <summary>
/// Makes the sounds the engine decides on. The desktop host implements it with its sound library; without one
/// the game is silent and the engine's model (<see cref="AudioSource.IsPlaying"/>, <see cref="AudioSource.Time"/>)
/// runs all the same. Called on the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's <see cref="AudioSource.Clip"/> from its beginning with the source's volume, pitch and loop flag (restarting it if it plays).</summary>
    void Play(AudioSource source);

    /// <summary>Stops everything the source plays, its one-shots included.</summary>
    void Stop(AudioSource source);

    /// <summary>Plays a clip once on top of what the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>Holds (true) or resumes (false) every sound; see <see cref="AudioSystem.Paused"/>.</summary>
    void SetPaused(bool paused);

    /// <summary>Once per frame, after the engine advanced the sources: follow changes of volume and pitch. Sounds that ended were not stopped through <see cref="Stop"/>; they end on their own.</summary>
    void Update(IReadOnlyList<AudioSource> playing);
}

/// <summary>Which volume setting a sound follows.</summary>
public enum AudioChannel { Effects, Engine }

/// <summary>
/// The runtime's audio: the clip registry, the global pause and the playing sources. Sources advance at the
/// start of each frame by the frame's unscaled time (so a time scale of 0 does not hold sounds; the pause does).
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> playing = new();
    private bool paused;

    internal AudioSystem(Runtime runtime) =>
        runtime.BeforeUpdate += () => Advance(runtime.Time.UnscaledFrameTime);

    /// <summary>Loudness of everything, 0..1; the channels multiply it.</summary>
    public float MasterVolume { get => master; set => master = Unit(value); }

    /// <summary>Loudness of the machines (engines, hydraulics), 0..1.</summary>
    public float EngineVolume { get => engine; set => engine = Unit(value); }

    /// <summary>Loudness of clicks, doors and other effects, 0..1.</summary>
    public float EffectsVolume { get => effects; set => effects = Unit(value); }

    private float master = 1f, engine = 1f, effects = 1f;

    /// <summary>What a channel's sounds are multiplied by: the master volume times the channel's own.</summary>
    public float ChannelVolume(AudioChannel channel) => master * (channel == AudioChannel.Engine ? engine : effects);

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>The clips content can name.</summary>
    public AudioClips Clips { get; } = new();

    /// <summary>The sound maker; null plays nothing. The host sets it before the first scene loads.</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>Holds every source where it is: playing sources stay playing, their time does not advance, and nothing is heard until it is lifted.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            Backend?.SetPaused(value);
        }
    }

    /// <summary>The sources playing now (their main clip or a one-shot).</summary>
    public IReadOnlyList<AudioSource> Playing => playing.ToArray();

    internal void Track(AudioSource source)
    {
        if (!playing.Contains(source)) playing.Add(source);
    }

    internal void Untrack(AudioSource source) => playing.Remove(source);

    internal void Advance(double unscaledSeconds)
    {
        if (paused || playing.Count == 0) return;
        for (var i = playing.Count - 1; i >= 0; i--)
            if (!playing[i].Advance(unscaledSeconds)) playing.RemoveAt(i);
        Backend?.Update(playing);
    }
}
