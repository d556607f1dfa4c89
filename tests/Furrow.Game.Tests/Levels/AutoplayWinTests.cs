/*
 * Plays each listed level with the autoplay through SmokeRun and requires a win within that
 * level's limit of game seconds.
 */
using Furrow.Game.Headless;

namespace Furrow.Game.Tests.Levels;

/// <summary>Every winnable level is won by its autoplay, headless, as `furrow --headless --autoplay` plays it.</summary>
public sealed class AutoplayWinTests
{
    // level, the game seconds it may take (measured: 1 130.2, 2 54.3, 3 138.4, 5 95.2, 6 59.6, 7 10.3, 8 63.1, 9 17.3, 11 93.0, 12 98.8, 14 91.5, 15 110.8, 17 49.1, 18 82.4, 22 105.0, 25 40.2, 26 56.3, 27 69.6, 28 59.4)
    public static TheoryData<int, double> Winnable() => new()
    {
        { 1, 170 },
        { 2, 100 },
        { 3, 170 },
        { 5, 120 },
        { 6, 120 },
        { 7, 20 },
        { 8, 80 },
        { 9, 40 },
        { 11, 120 },
        { 12, 130 },
        { 14, 120 },
        { 15, 140 },
        { 16, 130 },
        { 17, 90 },
        { 18, 120 },
        { 19, 120 },
        { 20, 160 },
        { 4, 100 },
        { 10, 50 },
        { 13, 60 },
        { 21, 130 },
        { 23, 90 },
        { 24, 120 },
        { 26, 90 },
        { 27, 110 },
        { 28, 100 },
        { 22, 140 },
        { 25, 70 },
    };

    /// <summary>
    /// The limits count game time, so a slow machine does not fail a level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Winnable))]
    public void The_autoplay_wins_the_level_in_its_time(int level, double bound)
    {
        var run = SmokeRun.Autoplay(level);
        // Checked before the time, because a quickly lost run would also lie within the limit; the
        // message carries the outcome and the errors.
        Assert.True(run.Won, $"level {level}: {SmokeRun.Text(run.Outcome)} after {run.GameSeconds:0.0} s; {string.Join("; ", run.Errors)}");
        // Both ends are allowed: level 7 passes at 20.0 s, while a win at 20.5 s fails.
        Assert.InRange(run.GameSeconds, 0, bound);
    }
}
