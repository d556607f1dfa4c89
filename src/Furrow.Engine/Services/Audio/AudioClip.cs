namespace Furrow.Engine.Services;

/// <summary>
/// A sound by name: its length and, when it was made in code, its samples. The desktop host turns the samples
/// into a playable sound; the engine only needs the length to know when a source stops.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip of <paramref name="duration"/> seconds without samples (a sound the host loads itself).</summary>
    public AudioClip(string name, double duration)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!(duration >= 0) || double.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A clip lasts a finite, non-negative number of seconds.");
        Name = name;
        Duration = duration;
    }

    /// <summary>A clip of PCM samples in −1..1, interleaved by channel; its duration follows from their count.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, Length(samples, sampleRate, channels))
    {
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>The name content refers to it by ("click", "engine", …).</summary>
    public string Name { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public double Duration { get; }

    /// <summary>Interleaved samples in −1..1, or null.</summary>
    public float[]? Samples { get; }

    /// <summary>Sample frames per second; 0 without samples.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo); 0 without samples.</summary>
    public int Channels { get; }

    private static double Length(float[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive, for example 44100.");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 (mono) or 2 (stereo) channels.");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        return (double)samples.Length / channels / sampleRate;
    }

    /// <inheritdoc/>
    public override string ToString() => $"AudioClip '{Name}' ({Duration:0.###} s)";
}

/// <summary>The clips a runtime knows, by name (names are case-sensitive). The host registers its sounds before content loads.</summary>
public sealed class AudioClips
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    /// <summary>Registers a clip; a second clip of the same name is refused.</summary>
    public void Add(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clips.TryAdd(clip.Name, clip))
            throw new ArgumentException($"A clip named '{clip.Name}' is registered already; remove it first to replace it.", nameof(clip));
    }

    /// <summary>Removes the clip of that name; true if there was one.</summary>
    public bool Remove(string name) => clips.Remove(name);

    /// <summary>The clip of that name, or null.</summary>
    public AudioClip? Find(string name) => clips.GetValueOrDefault(name);

    /// <summary>The clip of that name; an unknown name is refused with the names that exist.</summary>
    public AudioClip Get(string name) => Find(name) ?? throw new KeyNotFoundException(
        $"No audio clip is named '{name}'. Registered: {(clips.Count == 0 ? "none" : string.Join(", ", Names))}.");

    /// <summary>Every registered name, in ordinal order.</summary>
    public IReadOnlyList<string> Names => clips.Keys.Order(StringComparer.Ordinal).ToArray();
}
