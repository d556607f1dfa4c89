/*
 * Turns the engine's audio calls into raylib sounds, through three layers of shared state: a base
 * sound per clip, one lasting voice per source, and a list of short-lived one-shot voices. Play
 * and PlayOneShot build base sounds on first use and take aliases of them, which borrow the base's
 * sample data. Update then has to run regularly, since it carries volume and pitch changes to the
 * lasting voices, restarts loops and frees finished one-shots. Construction goes through TryOpen,
 * so the device is open before any sound is made, and Dispose releases everything in the reverse
 * order.
 */
using Furrow.Engine;
using Furrow.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Furrow.Desktop.Platform;

/// <summary>
/// Plays the engine's audio sources through raylib. Each source gets its own voice (a sound alias of the
/// clip), so two sources can play one clip at once. Only made when a sound device opened: raylib crashes on
/// aliases of sounds that never loaded.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Clips without samples are cached too, as a default Sound that fails IsSoundValid, so callers
    /// check validity before making an alias.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> clips = new();
    private readonly Dictionary<AudioSource, (AudioClip Clip, Sound Voice)> voices = new();
    private readonly List<(AudioSource Source, Sound Voice)> oneShots = new();
    private bool paused;

    /// <summary>Opens the sound device; null (and one log line) when there is none.</summary>
    public static RaylibAudio? TryOpen(Log log)
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            log.Warning("No sound device could be opened; the game runs silent.");
            return null;
        }
        // the engine's volumes multiply each sound; the device stays at full
        SetMasterVolume(1f);
        return new RaylibAudio();
    }

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip) return;
        var voice = VoiceFor(source, clip);
        if (!IsSoundValid(voice)) return;
        Apply(voice, source.EffectiveVolume, source.Pitch);
        PlaySound(voice);
        // A voice started during a pause is held at once, so SetPaused(false) later resumes it
        // with the others.
        if (paused) PauseSound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v)) StopSound(v.Voice);
        // Walks backwards so that RemoveAt does not shift entries still to be visited. The
        // source's lasting voice stays in the dictionary for the next Play.
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].Source != source) continue;
            StopSound(oneShots[i].Voice);
            UnloadSoundAlias(oneShots[i].Voice);
            oneShots.RemoveAt(i);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        var baseSound = BaseFor(clip);
        if (!IsSoundValid(baseSound)) return;
        var voice = LoadSoundAlias(baseSound);
        Apply(voice, source.EffectiveVolume * volumeScale, source.Pitch);
        PlaySound(voice);
        oneShots.Add((source, voice));
    }

    public void SetPaused(bool value)
    {
        paused = value;
        foreach (var (_, voice) in voices.Values) Toggle(voice);
        foreach (var (_, voice) in oneShots) Toggle(voice);
    }

    private void Toggle(Sound voice)
    {
        if (paused) PauseSound(voice);
        else ResumeSound(voice);
    }

    public void Update(IReadOnlyList<AudioSource> playing)
    {
        foreach (var source in playing)
        {
            // A source whose clip was swapped is skipped until Play gives it a voice for the new
            // clip.
            if (!voices.TryGetValue(source, out var v) || v.Clip != source.Clip) continue;
            Apply(v.Voice, source.EffectiveVolume, source.Pitch);
            // raylib sounds have no loop flag: restart a looping voice that ran out
            if (source.Loop && !paused && !IsSoundPlaying(v.Voice)) PlaySound(v.Voice);
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            // A paused sound also reports as not playing, so without the pause check waiting
            // one-shots would be unloaded.
            if (paused || IsSoundPlaying(oneShots[i].Voice)) continue;
            UnloadSoundAlias(oneShots[i].Voice);
            oneShots.RemoveAt(i);
        }
    }

    private static void Apply(Sound voice, float volume, float pitch)
    {
        SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(voice, Math.Max(0.01f, pitch));
    }

    private Sound VoiceFor(AudioSource source, AudioClip clip)
    {
        if (voices.TryGetValue(source, out var v))
        {
            // The same clip reuses its voice, so playing it again restarts that voice instead of
            // layering a second one.
            if (v.Clip == clip) return v.Voice;
            StopSound(v.Voice);
            if (IsSoundValid(v.Voice)) UnloadSoundAlias(v.Voice);
        }
        var baseSound = BaseFor(clip);
        var voice = IsSoundValid(baseSound) ? LoadSoundAlias(baseSound) : baseSound;
        voices[source] = (clip, voice);
        return voice;
    }

    private Sound BaseFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var s)) return s;
        s = clip.Samples is { } samples ? FromSamples(samples, clip.SampleRate, clip.Channels) : default;
        clips[clip] = s;
        return s;
    }

    private static Sound FromSamples(float[] samples, int rate, int channels)
    {
        var frames = samples.Length / Math.Max(1, channels);
        var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)rate, SampleSize = 16, Channels = (uint)channels };
        var data = (short*)MemAlloc((uint)(samples.Length * sizeof(short)));
        // Scales floats to 16 bits: 0.5 becomes 16383.5 and rounds to 16384, while 1.5 is clamped
        // to 32767 instead of wrapping round.
        for (var i = 0; i < samples.Length; i++) data[i] = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        wave.Data = data;
        var sound = LoadSoundFromWave(wave);
        // Frees the MemAlloc buffer as well, which is possible because LoadSoundFromWave has
        // copied the samples.
        UnloadWave(wave);
        return sound;
    }

    public void Dispose()
    {
        // Aliases go before the base sounds whose data they share, and the device closes last.
        foreach (var (_, voice) in oneShots) UnloadSoundAlias(voice);
        foreach (var (_, voice) in voices.Values)
            if (IsSoundValid(voice)) UnloadSoundAlias(voice);
        foreach (var s in clips.Values)
            if (IsSoundValid(s)) UnloadSound(s);
        CloseAudioDevice();
    }
}
