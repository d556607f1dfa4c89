using Furrow.Game.Headless;

namespace Furrow.Game.Tests.Levels;

/// <summary>Every winnable level is won by its autoplay, headless, as `furrow --headless --autoplay` plays it.</summary>
public sealed class AutoplayWinTests
{
    // level, the game seconds it may take (measured: 130.2, 54.3, 138.4, 95.2, 59.6, 10.0, 63.1, 93.0, 98.7, 91.5, 110.8, 101.8)
    public static TheoryData<int, double> Winnable() => new()
    {
        { 1, 170 },
        { 2, 100 },
        { 3, 170 },
        { 5, 120 },
        { 6, 120 },
        { 7, 20 },
        { 8, 80 },
        { 11, 120 },
        { 12, 130 },
        { 14, 120 },
        { 15, 140 },
        { 20, 160 },
    };

    [Theory]
    [MemberData(nameof(Winnable))]
    public void The_autoplay_wins_the_level_in_its_time(int level, double bound)
    {
        var run = SmokeRun.Autoplay(level);
        Assert.True(run.Won, $"level {level}: {SmokeRun.Text(run.Outcome)} after {run.GameSeconds:0.0} s; {string.Join("; ", run.Errors)}");
        Assert.InRange(run.GameSeconds, 0, bound);
    }
}
