using Furrow.Engine.Services;

namespace Furrow.Game.Audio;

/// <summary>
/// The game's sounds, made in code as mono samples at 44.1 kHz. Loops are a whole number of periods
/// long so they repeat without a click.
/// </summary>
public static class GeneratedSounds
{
    public const int Rate = 44100;

    /// <summary>The names content can use for these sounds.</summary>
    public static readonly string[] Names = ["click", "door", "engine", "hydraulic"];

    private static readonly Dictionary<string, AudioClip> made = new();
    private static readonly Lock gate = new();

    /// <summary>The clip of that name, made once per process and shared; null for a name that has no sound.</summary>
    public static AudioClip? Clip(string name)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out var clip)) return clip;
            var samples = Make(name);
            if (samples == null) return null;
            return made[name] = new AudioClip(name, samples, Rate);
        }
    }

    /// <summary>Adds every generated sound to a clip registry.</summary>
    public static void Register(AudioClips clips)
    {
        foreach (var name in Names)
            if (clips.Find(name) == null) clips.Add(Clip(name)!);
    }

    /// <summary>The clip of that name, or null for a name that has no generated sound.</summary>
    public static float[]? Make(string name) => name switch
    {
        "click" => Click(),
        "door" => Door(),
        "engine" => Engine(),
        "hydraulic" => Hydraulic(),
        _ => null,
    };

    /// <summary>A short, soft tick for buttons.</summary>
    public static float[] Click()
    {
        var n = Rate * 45 / 1000;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var env = Math.Exp(-t * 90);
            s[i] = Pcm(0.5 * env * (Math.Sin(2 * Math.PI * 1800 * t) * 0.7 + Math.Sin(2 * Math.PI * 900 * t) * 0.3));
        }
        return s;
    }

    /// <summary>A cab door: a low thump with a latch click on top.</summary>
    public static float[] Door()
    {
        var n = Rate * 300 / 1000;
        var s = new float[n];
        var rng = new Random(7);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var thump = Math.Sin(2 * Math.PI * (90 - 40 * t) * t) * Math.Exp(-t * 14);
            var latch = t > 0.02 && t < 0.05 ? (rng.NextDouble() * 2 - 1) * Math.Exp(-(t - 0.02) * 120) : 0;
            s[i] = Pcm(0.7 * thump + 0.35 * latch);
        }
        return s;
    }

    /// <summary>A diesel idle: a 55 Hz fundamental with firing pulses; one second holds whole periods of both.</summary>
    public static float[] Engine()
    {
        var n = Rate; // 1 s holds 55 periods of 55 Hz and 220 firing pulses of 220 Hz
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var phase = (t * 220) % 1.0;
            var pulse = Math.Exp(-phase * 9) - 0.2;
            var body = Math.Sin(2 * Math.PI * 55 * t) * 0.5 + Math.Sin(2 * Math.PI * 110 * t) * 0.25;
            s[i] = Pcm(0.35 * (body + 0.6 * pulse));
        }
        return s;
    }

    /// <summary>The hydraulic whine of the tools: a thin tone with a slow wobble, 1 s loop.</summary>
    public static float[] Hydraulic()
    {
        var n = Rate;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var wobble = 1 + 0.15 * Math.Sin(2 * Math.PI * 4 * t);
            var tone = Math.Sin(2 * Math.PI * 440 * t) * 0.6 + Math.Sin(2 * Math.PI * 880 * t) * 0.25 + Math.Sin(2 * Math.PI * 1320 * t) * 0.1;
            s[i] = Pcm(0.22 * wobble * tone);
        }
        return s;
    }

    private static float Pcm(double v) => (float)Math.Clamp(v, -1, 1);
}
