using Furrow.Engine.Services;

namespace Furrow.Game.Replays;

/// <summary>
/// The player's best winning time of each level, in the progress store under "bestTime.N" (milliseconds of game
/// time), beside the keys of the progress it does not change.
/// </summary>
public sealed class BestTimes(IKeyValueStore store)
{
    public static string Key(int level) => $"bestTime.{level}";

    /// <summary>The best winning time in seconds, or null before the first win.</summary>
    public double? Of(int level) => store.GetInt(Key(level), 0) is var ms and > 0 ? ms / 1000.0 : null;

    /// <summary>Keeps a win's time if it beats the best so far; returns whether it did.</summary>
    public bool Offer(int level, double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return false;
        var ms = (int)Math.Min(int.MaxValue, Math.Max(1, Math.Round(seconds * 1000)));
        var best = store.GetInt(Key(level), 0);
        if (best > 0 && best <= ms) return false;
        store.SetInt(Key(level), ms);
        store.Save();
        return true;
    }

    /// <summary>"1:23.4", or "–" for none.</summary>
    public static string Format(double? seconds)
    {
        if (seconds is not { } s) return "–";
        var t = TimeSpan.FromSeconds(Math.Round(s, 1));
        return $"{(int)t.TotalMinutes}:{t.Seconds:00}.{t.Milliseconds / 100}";
    }
}
