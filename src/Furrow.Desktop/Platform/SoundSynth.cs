namespace Furrow.Desktop.Platform;

/// <summary>
/// The game's sounds, made in code as 16-bit mono PCM at 44.1 kHz. Loops are a whole number of periods
/// long so they repeat without a click.
/// </summary>
internal static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>The clip of that name, or null for a name that has no generated sound.</summary>
    public static short[]? Make(string name) => name switch
    {
        "click" => Click(),
        "door" => Door(),
        "engine" => Engine(),
        "hydraulic" => Hydraulic(),
        _ => null,
    };

    /// <summary>A short, soft tick for buttons.</summary>
    public static short[] Click()
    {
        var n = Rate * 45 / 1000;
        var s = new short[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var env = Math.Exp(-t * 90);
            s[i] = Pcm(0.5 * env * (Math.Sin(2 * Math.PI * 1800 * t) * 0.7 + Math.Sin(2 * Math.PI * 900 * t) * 0.3));
        }
        return s;
    }

    /// <summary>A cab door: a low thump with a latch click on top.</summary>
    public static short[] Door()
    {
        var n = Rate * 300 / 1000;
        var s = new short[n];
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
    public static short[] Engine()
    {
        var n = Rate; // 1 s holds 55 periods of 55 Hz and 220 firing pulses of 220 Hz
        var s = new short[n];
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
    public static short[] Hydraulic()
    {
        var n = Rate;
        var s = new short[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var wobble = 1 + 0.15 * Math.Sin(2 * Math.PI * 4 * t);
            var tone = Math.Sin(2 * Math.PI * 440 * t) * 0.6 + Math.Sin(2 * Math.PI * 880 * t) * 0.25 + Math.Sin(2 * Math.PI * 1320 * t) * 0.1;
            s[i] = Pcm(0.22 * wobble * tone);
        }
        return s;
    }

    private static short Pcm(double v) => (short)Math.Clamp(Math.Round(v * short.MaxValue), short.MinValue, short.MaxValue);
}
