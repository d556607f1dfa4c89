/*
 * Runs whole levels in simulated time and checks when their clocks move. The countdown test reads
 * TimerScript directly on level 4, before, between and after two showings of the briefing. The win
 * test plays level 7 through LevelRun, times it from outside and expects the same figure on the
 * panel, formatted by LevelClock.Text, whose own output the last test pins.
 */
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Levels;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Flow;

/// <summary>The level's clocks wait for the player to read the briefing, and the win says how long it took.</summary>
public sealed class FairClockTests
{
    [Fact]
    public void The_countdown_waits_behind_the_opening_briefing_and_runs_once_it_is_closed()
    {
        using var game = new GameHost();
        Preferences.Instance.Level = 4;
        game.Open(SceneNames.GamePlay);
        var countdown = game.Runtime.FindObjectOfType<TimerScript>()!;
        var start = countdown.totalTime;
        // a slow reader: a minute and a half on the briefing
        game.Host.RunFor(90);
        Assert.True(game.Runtime.Find("Canvas/panelMission")!.ActiveSelf);
        Assert.Equal(start, countdown.totalTime);
        Assert.Equal(start.ToString("0", System.Globalization.CultureInfo.InvariantCulture), countdown.timerText!.Value);
        Assert.False(GameManager.Instance!.IsOver);

        game.Click(Autoplay.Steps.BriefingClose);
        game.Host.RunFor(10);
        // Ten seconds of play should take ten off the clock; the 0.1 either way allows for whole
        // frames.
        Assert.InRange(countdown.totalTime, start - 10.1f, start - 9.9f);

        // the briefing opened again by its button freezes the game, the clock with it
        MissionUI.Instance!.btnOpenBriefing2();
        game.Host.RunFor(20);
        // The same range as before the 20 seconds: a clock still running would stand near start -
        // 30.
        Assert.InRange(countdown.totalTime, start - 10.1f, start - 9.9f);
    }

    [Fact]
    public void The_level_complete_panel_shows_the_time_taken_from_the_briefing_to_the_win()
    {
        using var run = new LevelRun(7);
        double? closedAt = null;
        run.RunUntil("the level is won", () => run.Manager.IsCompleted, 60, () =>
        {
            // The null check keeps the first moment the briefing is seen closed; later frames must
            // not move it.
            if (closedAt == null && !run.Obj("Canvas/panelMission").ActiveSelf) closedAt = run.Runtime.Time.Time;
        });
        var took = run.Runtime.Time.Time - closedAt!.Value;
        run.Game.Host.Frame();
        var shown = run.Obj("Canvas/pnLevelComplete/Card/Time").GetComponent<Text>()!.Value;
        Assert.True(run.Obj("Canvas/pnLevelComplete").ActiveSelf);
        Assert.Equal($"Time taken: {LevelClock.Text((float)took)}", shown);
        Assert.True(took > 5, $"the run took {took:0.0} s");
    }

    /// <summary>
    /// Seconds are rounded to the nearest whole, so 9.6 gives 0:10 and 59.4 gives 0:59. Hours
    /// appear only when needed: 3723 = 3600 + 2 * 60 + 3 reads 1:02:03. A negative time reads as
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(9.6f, "0:10")]
    [InlineData(59.4f, "0:59")]
    [InlineData(725f, "12:05")]
    [InlineData(3723f, "1:02:03")]
    [InlineData(-3f, "0:00")]
    public void Times_read_as_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, LevelClock.Text(seconds));
}
