/*
 * Checks level start-up, the task panel, the briefing and both countdowns on a scene built by
 * GameplayRig. A test hands the rig a level number and a callback that creates and wires extra
 * objects, and those settings are in place when the level starts. It then advances time through
 * rig.Host and reads results by object name, from rig.Manager, or from the static Preferences,
 * GameManager and MissionUI. AddTaskPanel and WithTimer hold the setup that several tests share.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Support;
using Timer = Furrow.Game.Flow.Timer;

namespace Furrow.Game.Tests.Flow;

/// <summary>The level manager, the briefing, the task panel and the two countdowns.</summary>
public sealed class LevelStartTests
{
    [Fact]
    public void The_test_switch_plays_its_level_and_stores_it()
    {
        using var rig = new GameplayRig(7, (gm, _) =>
        {
            // The rig is asked for level 7, so seeing Level4 active and 4 stored shows that the
            // switch overrides the requested level and overwrites the preference.
            gm.levelManager!.testLevel = true;
            gm.levelManager.testLevelNum = 4;
        });
        Assert.True(rig.Obj("Level4").ActiveSelf);
        Assert.False(rig.Obj("Level7").ActiveSelf);
        Assert.Equal(4, Preferences.Instance.Level);
        Assert.Contains("level 4", rig.Host.Log);
    }

    [Theory]
    [InlineData(true, true, 5f)]
    [InlineData(false, true, 0f)]
    [InlineData(true, false, 0f)]
    public void The_player_moves_to_the_level_spawn_only_when_asked_and_set(bool respawn, bool withPlayer, float expectedX)
    {
        using var rig = new GameplayRig(2, (gm, rt) =>
        {
            var lm = gm.levelManager!;
            lm.respawnPlayer = respawn;
            if (withPlayer) lm.Player = rt.CreateObject("Player");
            for (var i = 0; i < GameplayRig.LevelCount; i++)
            {
                var spawn = rt.CreateObject($"spawn{i}").Transform;
                // Spawns are indexed by level minus one: level 2 takes index 1, at x = 5. Every
                // other spawn sits at 99, so a wrong index shows up, and a player who is not moved
                // stays at 0.
                spawn.Position = new Vector3(i == 1 ? 5 : 99, 0, 0);
                spawn.LocalEulerAngles = new Vector3(0, 90, 0);
                lm.playerSpawns.Add(spawn);
            }
        });
        // Without a player there is no position to check; that case passes when the level starts
        // without throwing.
        if (withPlayer) Assert.Equal(expectedX, rig.Obj("Player").Transform.Position.X);
    }

    [Fact]
    public void A_task_stores_its_id_minus_one_and_reloads_the_level_after_half_a_second()
    {
        using var rig = new GameplayRig(2, (gm, rt) => AddTaskPanel(gm.levelManager!, rt));
        // Kept to detect the reload: a freshly loaded level brings a new GameManager instance.
        var first = GameManager.Instance;
        gm(rig).PlayTask(6);
        Assert.Equal(5, Preferences.Instance.Level);
        // At 0.44 s the half second is not over, so the loading panel shows while the old manager
        // still runs. The next 0.1 s brings the total to 0.54 s, past the reload.
        rig.Host.RunFor(0.44);
        Assert.True(rig.Obj("LoadingPanel").ActiveSelf);
        Assert.Same(first, GameManager.Instance);
        rig.Host.RunFor(0.1);
        Assert.NotSame(first, GameManager.Instance);
        Assert.True(rig.Obj("Level5").ActiveSelf);
    }

    [Fact]
    public void The_task_panel_drops_in_with_a_bounce_and_slides_away_to_wait_above()
    {
        using var rig = new GameplayRig(2, (gm, rt) => AddTaskPanel(gm.levelManager!, rt));
        var panel = rig.Obj("TaskPanel");
        gm(rig).OpenTasks();
        Assert.False(rig.Obj("TaskBtn").ActiveSelf);
        // A little over one second lets the bounce finish; the check is for exactly zero, so the
        // movement has to end on its target and not merely near it.
        rig.Host.RunFor(1.05);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        gm(rig).CloseTasks();
        rig.Host.RunFor(0.6);
        Assert.False(panel.ActiveSelf);
        // The panel must return to the height AddTaskPanel gave it, ready for the next opening.
        Assert.Equal(new Vector3(0, 1248, 0), panel.Transform.LocalPosition);
        Assert.True(rig.Obj("TaskBtn").ActiveSelf);
    }

    /// <summary>
    /// Shorthand for the test bodies; inside the rig callbacks a parameter called gm hides this
    /// method.
    /// </summary>
    private static LevelManager gm(GameplayRig rig) => rig.Manager.levelManager!;

    /// <summary>
    /// Builds the closed state that OpenTasks starts from: the panel inactive and 1248 above its
    /// resting place, the button visible. The loading panel starts hidden so that PlayTask can be
    /// seen to show it.
    /// </summary>
    private static void AddTaskPanel(LevelManager lm, Runtime rt)
    {
        lm.TaskPanel = rt.CreateObject("TaskPanel");
        lm.TaskPanel.Transform.LocalPosition = new Vector3(0, 1248, 0);
        lm.TaskPanel.SetActive(false);
        lm.TaskBtn = rt.CreateObject("TaskBtn");
        lm.LoadingPanel = rt.CreateObject("LoadingPanel");
        lm.LoadingPanel.SetActive(false);
    }

    [Fact]
    public void The_briefing_opens_with_the_level_s_text_and_reopening_freezes_the_game()
    {
        using var rig = new GameplayRig(3, (_, rt) =>
        {
            var ui = rt.CreateObject("Mission").AddComponent<MissionUI>();
            ui.panelMission = rt.CreateObject("panelMission");
            ui.panelMission.SetActive(false);
            ui.txtMission = rt.CreateObject("txtMission").AddComponent<Text>();
            for (var i = 1; i <= GameplayRig.LevelCount; i++) ui.missions.Add($"mission {i}");
        });
        var mission = MissionUI.Instance!;
        Assert.True(rig.Obj("panelMission").ActiveSelf);
        Assert.Equal("mission 3", mission.txtMission!.Value);
        // The opening briefing leaves time running; only the reopenings below bring the scale to
        // 0.
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        mission.btnCloseBriefing();
        Assert.False(rig.Obj("panelMission").ActiveSelf);
        // The argument is a zero-based index into missions, so 0 gives "mission 1", while level 3
        // opened with the entry at index 2.
        mission.btnOpenBriefing(0);
        Assert.Equal("mission 1", mission.txtMission.Value);
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        Assert.Contains("Mission Ui called", rig.Host.Log);
        mission.btnCloseBriefing();
        // This variant takes no index: the text still reads "mission 1" instead of going back to
        // the level's "mission 3", and time freezes again.
        mission.btnOpenBriefing2();
        Assert.Equal(("mission 1", 0f), (mission.txtMission.Value, rig.Runtime.Time.TimeScale));
    }

    /// <summary>
    /// The callback runs inside the rig's constructor, so timer is set by the time the tuple is
    /// returned. The text hangs under an inactive display, which StartTime has to switch on. The
    /// caller owns the rig and must dispose it.
    /// </summary>
    private static (GameplayRig Rig, Timer Timer) WithTimer(int seconds)
    {
        Timer? timer = null;
        var rig = new GameplayRig(6, (_, rt) =>
        {
            var display = rt.CreateObject("TimerDisplay");
            display.SetActive(false);
            timer = rt.CreateObject("Timer").AddComponent<Timer>();
            timer.time = seconds;
            timer.timeTxt = rt.CreateObject("timeTxt", display.Transform).AddComponent<Text>();
        });
        return (rig, timer!);
    }

    [Fact]
    public void The_timer_shows_59_a_second_after_start_and_fails_at_the_61st_tick()
    {
        var (rig, timer) = WithTimer(60);
        // A deconstructed tuple cannot be declared with using, so this second variable, a real one
        // despite its name, disposes the rig at the end of the test.
        using var _ = rig;
        timer.StartTime();
        Assert.True(rig.Obj("TimerDisplay").ActiveSelf);
        Assert.Contains("Timer Start", rig.Host.Log);
        rig.Host.RunFor(1.0);
        Assert.Equal("59", timer.timeTxt!.Value);
        // Sixty ticks have passed by now: the first showed 59 and the sixtieth shows 0 without
        // failing. The level is lost only when a tick finds zero left, at 61 s.
        rig.Host.RunFor(59.0);
        Assert.Equal("0", timer.timeTxt.Value);
        Assert.False(rig.Manager.IsOver);
        rig.Host.RunFor(1.0);
        Assert.True(rig.Manager.IsOver);
    }

    [Theory]
    [InlineData(1, 10.0, 50)]
    [InlineData(2, 10.0, 40)]
    public void Each_start_of_the_timer_adds_a_tick_per_second(int starts, double seconds, int expectedLeft)
    {
        var (rig, timer) = WithTimer(60);
        using var _ = rig;
        // A further start does not replace the running countdown but adds another: two starts over
        // 10 s take 2 × 10 ticks, leaving 60 - 20 = 40.
        for (var i = 0; i < starts; i++) timer.StartTime();
        rig.Host.RunFor(seconds);
        Assert.Equal(expectedLeft, timer.time);
    }

    [Fact]
    public void A_timer_at_zero_fails_the_level_at_its_first_tick()
    {
        var (rig, timer) = WithTimer(0);
        using var _ = rig;
        timer.StartTime();
        // The first tick comes one second after the start, even with no time left: 0.98 s is just
        // before it and the total of 1.02 s just after.
        rig.Host.RunFor(0.98);
        Assert.False(rig.Manager.IsOver);
        rig.Host.RunFor(0.04);
        Assert.True(rig.Manager.IsOver);
    }

    [Theory]
    [InlineData(2.75f, "2")]
    [InlineData(3.75f, "4")]
    [InlineData(300.25f, "300")]
    [InlineData(0.5f, "0")]
    public void The_continuous_countdown_rounds_halves_to_even(float start, string shown)
    {
        TimerScript? script = null;
        using var rig = new GameplayRig(4, (_, rt) =>
        {
            script = rt.CreateObject("Countdown").AddComponent<TimerScript>();
            script.timerText = rt.CreateObject("timerText").AddComponent<Text>();
        });
        // One step of 0.25 is exact in binary, so the halves are exact too: 2.75 becomes 2.5 and
        // shows 2, 3.75 becomes 3.5 and shows 4, and 0.5 becomes 0.25 and shows 0.
        rig.Host.Step = 0.25;
        script!.totalTime = start;
        rig.Host.Frame();
        Assert.Equal(shown, script.timerText!.Value);
    }

    [Fact]
    public void The_countdown_text_is_made_again_only_when_the_shown_second_changes()
    {
        TimerScript? script = null;
        using var rig = new GameplayRig(4, (_, rt) =>
        {
            script = rt.CreateObject("Countdown").AddComponent<TimerScript>();
            script.timerText = rt.CreateObject("timerText").AddComponent<Text>();
        });
        rig.Host.Step = 0.1;
        script!.totalTime = 10.2f;
        rig.Host.Frame();
        var first = script.timerText!.Value;
        // The first frame brings 10.2 down to 10.1, which rounds to 10.
        Assert.Equal("10", first);
        for (var i = 0; i < 3; i++) rig.Host.Frame(); // down to 9.8: still 10, and the same string, no new one
        // Same compares references, so an equal but newly made string would fail here.
        Assert.Same(first, script.timerText.Value);
        for (var i = 0; i < 4; i++) rig.Host.Frame(); // 9.4
        Assert.Equal("9", script.timerText.Value);
    }

    [Fact]
    public void The_continuous_countdown_holds_while_paused_and_fails_below_zero()
    {
        TimerScript? script = null;
        // No timerText is assigned, so the countdown also has to run without a display.
        using var rig = new GameplayRig(4, (_, rt) => script = rt.CreateObject("Countdown").AddComponent<TimerScript>());
        script!.totalTime = 1f;
        rig.Runtime.Time.TimeScale = 0;
        // Five seconds of host time would use up the single second of totalTime if the countdown
        // ignored the time scale.
        rig.Host.RunFor(5);
        Assert.False(rig.Manager.IsOver);
        rig.Runtime.Time.TimeScale = 1;
        rig.Host.RunFor(1.1);
        Assert.True(rig.Manager.IsOver);
    }
}
