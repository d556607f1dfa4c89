namespace Furrow.Engine.Services;

/// <summary>
/// Plays clips from an object: one main clip (<see cref="Play"/>, <see cref="Stop"/>, optionally looping) and
/// any number of one-shots on top. Time runs on the runtime's unscaled clock times <see cref="Pitch"/>, held by
/// the global <see cref="AudioSystem.Paused"/>. A source stops when its object becomes inactive or is destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioClip Clip, double Elapsed)> shots = new();
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool playing;

    /// <summary>The main clip. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (playing) Stop();
            clip = value;
        }
    }

    /// <summary>Loudness from 0 to 1 (clamped).</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(Finite(value, nameof(Volume)), 0f, 1f);
    }

    /// <summary>Speed and pitch factor from 0 to 3 (clamped): 2 plays twice as fast and an octave higher; 0 holds.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(Finite(value, nameof(Pitch)), 0f, 3f);
    }

    /// <summary>Which volume setting it follows; machine sounds ("engine", "hydraulic") go on the engine channel unless set.</summary>
    public AudioChannel Channel
    {
        get => channel ?? (clip?.Name is "engine" or "hydraulic" ? AudioChannel.Engine : AudioChannel.Effects);
        set => channel = value;
    }

    private AudioChannel? channel;

    /// <summary>What the speaker plays: <see cref="Volume"/> times the master and channel volumes.</summary>
    public float EffectiveVolume => volume * Audio.ChannelVolume(Channel);

    /// <summary>Whether the main clip starts over when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the main clip each time the object becomes active (engine hums and the like).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main clip or a one-shot plays, also while the global pause holds it.</summary>
    public bool IsPlaying => playing || shots.Count > 0;

    /// <summary>Seconds into the main clip (clip time: at pitch 2 it runs twice as fast as the clock); 0 when stopped.</summary>
    public double Time { get; private set; }

    private AudioSystem Audio => Runtime.Audio;

    /// <summary>Plays the main clip from its beginning (restarting it if it plays). Without a clip, or on an inactive object, it writes a warning and does nothing.</summary>
    public void Play()
    {
        if (!CanPlay(clip, "Play")) return;
        playing = true;
        Time = 0;
        Audio.Track(this);
        Audio.Backend?.Play(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        playing = false;
        Time = 0;
        shots.Clear();
        Audio.Untrack(this);
        Audio.Backend?.Stop(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever plays, at <see cref="Volume"/> times <paramref name="volumeScale"/> (at least 0).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay(oneShot, "PlayOneShot")) return;
        shots.Add((oneShot!, 0));
        Audio.Track(this);
        Audio.Backend?.PlayOneShot(this, oneShot!, Math.Max(0f, Finite(volumeScale, nameof(volumeScale))));
    }

    /// <summary>Moves the source on by unscaled seconds; false once nothing plays.</summary>
    internal bool Advance(double unscaledSeconds)
    {
        var step = unscaledSeconds * pitch;
        if (playing && clip != null)
        {
            Time += step;
            // the tolerance lets 50 frames of 1/50 s end a 1 s clip, as the clock counts them
            if (Time >= clip.Duration - 1e-9)
            {
                if (Loop) Time = clip.Duration > 0 ? Math.Max(0, Time - clip.Duration * Math.Floor((Time + 1e-9) / clip.Duration)) : 0;
                else (playing, Time) = (false, 0);
            }
        }
        for (var i = shots.Count - 1; i >= 0; i--)
        {
            var elapsed = shots[i].Elapsed + step;
            if (elapsed >= shots[i].Clip.Duration - 1e-9) shots.RemoveAt(i);
            else shots[i] = (shots[i].Clip, elapsed);
        }
        return IsPlaying;
    }

    private bool CanPlay(AudioClip? what, string call)
    {
        if (what == null)
        {
            Runtime.Log.Warning($"{call} on the AudioSource of '{GameObject.Path}' has no clip; set {(call == "Play" ? "Clip" : "the clip argument")} first.");
            return false;
        }
        if (IsDestroyed || !Awoken || !GameObject.ActiveInHierarchy)
        {
            Runtime.Log.Warning($"{call} on the AudioSource of '{GameObject.Path}' ignored: its object is inactive; activate it first.");
            return false;
        }
        return true;
    }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number.");

    internal override void InternalEnable()
    {
        if (PlayOnEnable) Play();
    }

    internal override void InternalDisable() => Stop();

    internal override void InternalDestroy() => Stop();
}
