namespace Furrow.Engine.Services;

/// <summary>
/// The calendar, for the few rules that need the real date (an age turned into a birth year). Game time never
/// comes from here: that is <see cref="Clock"/>. Tests give it a fixed date.
/// </summary>
public sealed class WallClock
{
    private readonly Func<DateTime> now;

    /// <summary>The machine's local date, or the one <paramref name="now"/> gives.</summary>
    public WallClock(Func<DateTime>? now = null) => this.now = now ?? (() => DateTime.Now);

    /// <summary>A clock stopped at a date.</summary>
    public static WallClock At(DateTime date) => new(() => date);

    /// <summary>The local date and time now.</summary>
    public DateTime Now => now();

    /// <summary>The current local calendar year.</summary>
    public int CurrentYear => now().Year;
}
