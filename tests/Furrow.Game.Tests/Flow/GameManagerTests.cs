/*
 * Checks how the game manager sets up a level, ends it and leaves it. Each test builds a
 * GameplayRig for one stored level, calls the manager's methods directly, as a button or a goal
 * would, and then reads object states, preferences, the log and the active scene. Delayed effects
 * are tested by running the host to just before and just after the moment they are due. Tests that
 * need a certain unlock counter store it after the rig is built and before the level is completed.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Flow;

public sealed class GameManagerTests
{
    /// <summary>
    /// The order matters: an index here is also the index into Fresh and into each row of SetUps,
    /// so a new object needs an entry at the same place in all of them.
    /// </summary>
    private static readonly string[] Switched =
        ["loader", "rccCamera", "boat", "driller", "drillerctrl", "folklifter", "folkcontrol", "frontbucket", "bucketctrl", "jawctrl", "Jaw", "playerchrctr"];

    // the rig's own states, which '=' keeps
    private static readonly bool[] Fresh = [true, false, false, true, true, false, false, true, true, true, true, false];

    /// <summary>Per set-up, in the order of <see cref="Switched"/>: shown '+', hidden '-', untouched '='.</summary>
    public static TheoryData<int, string> SetUps => new()
    {
        { 1, "-+---++----=" },  // fork lifter
        { 19, "-+---++----=" },
        { 3, "--+==--====-" },  // boat
        { 4, "==-++--====+" },  // driller on foot
        { 5, "==-----++===" },  // bucket
        { 8, "==-----++==+" },  // bucket on foot
        { 11, "==-------+++" }, // jaw on foot
        { 15, "+-----------" }, // loader
        { 16, "============" }, // no set-up
        { 21, "============" },
    };

    /// <summary>
    /// The rows cover the different set-ups, not every level. Levels 16 and 21 expect no change at
    /// all, so there each object must still have its state from Fresh.
    /// </summary>
    [Theory]
    [MemberData(nameof(SetUps))]
    public void Each_set_up_shows_and_hides_what_its_row_says(int level, string row)
    {
        using var rig = new GameplayRig(level);
        for (var i = 0; i < Switched.Length; i++)
        {
            // In level 4's row, '=' at index 0 falls back to Fresh[0], so the loader must still be
            // shown, while '-' at index 2 wants the boat hidden.
            var want = row[i] switch { '+' => true, '-' => false, _ => Fresh[i] };
            Assert.True(want == rig.Obj(Switched[i]).ActiveSelf, $"level {level}: '{Switched[i]}' should be {(want ? "shown" : "hidden")}");
        }
        Assert.False(rig.Obj("pnPleaseWait").ActiveSelf);
        Assert.True(rig.Obj($"Level{level}").ActiveSelf);
        // Targets start switched off, arrow and collider alike; controlsHandler is what switches
        // one on.
        Assert.All(Enumerable.Range(0, 5), k => Assert.False(rig.Obj($"arrow{k}").ActiveSelf || rig.Obj($"target{k}").GetComponent<BoxCollider>()!.Enabled));
    }

    [Theory]
    [InlineData(3, "boat")]
    [InlineData(15, "loader")]
    public void Boat_and_loader_set_ups_start_their_vehicle_and_the_minimap_follows_it(int level, string vehicle)
    {
        using var rig = new GameplayRig(level);
        var controller = rig.Obj(vehicle).GetComponent<VehicleController>()!;
        Assert.True(controller.EngineRunning && controller.CanControl);
        Assert.Same(rig.Obj(vehicle).Transform, rig.Obj("map").GetComponent<Minimap>()!.Target);
    }

    [Fact]
    public void Level_9_moves_tractor_door_and_character_to_their_markers_then_sets_up_the_lifter()
    {
        // Each marker has its own coordinates, so an object sent to another one's marker fails the
        // test.
        using var rig = new GameplayRig(9);
        Assert.Equal(new Vector3(3, 0, 3), rig.Obj("tractor").Transform.Position);
        Assert.Equal(new Vector3(2, 0, 2), rig.Obj("door").Transform.Position);
        Assert.Equal(new Vector3(1, 0, 1), rig.Obj("playerchrctr").Transform.Position);
        Assert.True(rig.Obj("folklifter").ActiveSelf);
    }

    [Fact]
    public void Level_10_moves_the_boat_to_its_marker()
    {
        using var rig = new GameplayRig(10);
        Assert.Equal(new Vector3(40, 0, 40), rig.Obj("boat").Transform.Position);
        Assert.True(rig.Obj("boat").ActiveSelf);
    }

    [Fact]
    public void Completing_twice_logs_once_and_runs_one_routine_and_a_later_game_over_only_logs()
    {
        using var rig = new GameplayRig(5);
        rig.Manager.LevelComplete();
        rig.Manager.LevelComplete();
        rig.Manager.GameOver();
        // Three seconds outlast the two-second delays of both endings, so a reload started by the
        // late GameOver would have happened by now and shown in the checks on the panel and the
        // scene.
        rig.Host.RunFor(3);
        Assert.Equal(["Level Complete Fun", "Level Complete", "Game Over Fun"],
            rig.Host.Log.Where(l => l.Contains("Complete") || l.Contains("Over")));
        Assert.True(rig.Obj("pnLevelComplete").ActiveSelf);
        Assert.True(rig.Obj("nextButton").ActiveInHierarchy);
        Assert.False(rig.Obj("allDoneNote").ActiveInHierarchy);
        Assert.False(rig.Obj("pnGameOver").ActiveSelf);
        Assert.Equal(SceneNames.GamePlay, rig.Runtime.Scenes.ActiveScene);
        Assert.True(rig.Runtime.Audio.Paused);
    }

    /// <summary>
    /// The counter moves only when the level won equals it: 5 with 5 gives 6, but 5 with 3 or 9
    /// leaves it alone. At 28, the last level, it stays, as there is nothing further to open.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 6)]
    [InlineData(5, 3, 3)]
    [InlineData(5, 9, 9)]
    [InlineData(28, 28, 28)]
    public void Completion_advances_the_unlock_counter_only_from_the_newest_level(int level, int unlocked, int expected)
    {
        using var rig = new GameplayRig(level);
        Preferences.Instance.LevelUnlock = unlocked;
        rig.Manager.LevelComplete();
        Assert.Equal(expected, Preferences.Instance.LevelUnlock);
    }

    [Fact]
    public void The_last_level_hides_next_and_next_there_replays_it()
    {
        using var rig = new GameplayRig(28);
        rig.Manager.LevelComplete();
        Assert.False(rig.Obj("nextButton").ActiveSelf);
        Assert.True(rig.Obj("allDoneNote").ActiveInHierarchy);
        // Called directly, since the button itself is hidden here. The stored level must stay 28
        // rather than become 29, which lies outside the range.
        rig.Manager.btn_Next();
        rig.Host.Frame();
        Assert.Equal(28, Preferences.Instance.Level);
        Assert.Equal(SceneNames.LoadingScene, rig.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void Next_stores_the_following_level()
    {
        using var rig = new GameplayRig(6);
        rig.Manager.btn_Next();
        Assert.Equal(7, Preferences.Instance.Level);
        Assert.True(rig.Obj("pnPleaseWait").ActiveSelf);
    }

    [Fact]
    public void Winning_while_paused_swaps_panels_at_once_and_pauses_audio_two_seconds_after_resume()
    {
        using var rig = new GameplayRig(2);
        rig.Manager.btn_pause();
        Assert.True(rig.Obj("pnPause").ActiveSelf && !rig.Obj("pnGamePlay").ActiveSelf);
        // The panels must swap inside this call, because game time stands still during the pause
        // and no delayed step could run.
        rig.Manager.LevelComplete();
        Assert.True(rig.Obj("pnLevelComplete").ActiveSelf);
        // Ten seconds of host time count for nothing while paused. After the resume the two-second
        // wait starts in full: 1.9 s is too early, and 1.9 + 0.2 = 2.1 s is past it.
        rig.Host.RunFor(10);
        Assert.False(rig.Runtime.Audio.Paused);
        rig.Manager.btn_resume();
        rig.Host.RunFor(1.9);
        Assert.False(rig.Runtime.Audio.Paused);
        rig.Host.RunFor(0.2);
        Assert.True(rig.Runtime.Audio.Paused);
    }

    [Fact]
    public void Game_over_shows_its_panel_and_reloads_the_level_after_two_seconds()
    {
        using var rig = new GameplayRig(6);
        // Kept to recognise the reload: the reopened scene brings a new manager, so
        // GameManager.Instance stops being this object.
        var first = rig.Manager;
        rig.Manager.GameOver();
        rig.Manager.GameOver();
        Assert.True(rig.Obj("pnGameOver").ActiveSelf && !rig.Obj("pnGamePlay").ActiveSelf);
        rig.Host.RunFor(1.9);
        Assert.Same(first, GameManager.Instance);
        rig.Host.RunFor(0.2);
        Assert.NotSame(first, GameManager.Instance);
        Assert.Single(rig.Host.Log, "Game Over Fun");
    }

    [Fact]
    public void Main_menu_resets_the_time_scale_and_leaves_after_half_a_second()
    {
        using var rig = new GameplayRig(2);
        // Pausing first gives the time scale something to be reset from; without it the check for
        // 1 would pass on its own.
        rig.Manager.btn_pause();
        rig.Manager.btn_MainMenu();
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        Assert.True(rig.Obj("pnPleaseWait").ActiveSelf);
        // 0.44 s falls short of the half second, and the further 0.1 s brings it to 0.54, just
        // past.
        rig.Host.RunFor(0.44);
        Assert.Equal(SceneNames.GamePlay, rig.Runtime.Scenes.ActiveScene);
        rig.Host.RunFor(0.1);
        Assert.Equal(SceneNames.MainMenu, rig.Runtime.Scenes.ActiveScene);
    }

    /// <summary>
    /// An index of -1 equals no k in the loop, so for levels 3 and 12 all five arrows and colliders
    /// must be off.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(3, -1)]
    [InlineData(12, -1)]
    public void The_target_control_switches_on_the_level_s_target_only(int level, int index)
    {
        using var rig = new GameplayRig(level);
        rig.Manager.controlsHandler();
        for (var k = 0; k < 5; k++)
        {
            Assert.Equal(k == index, rig.Obj($"arrow{k}").ActiveSelf);
            Assert.Equal(k == index, rig.Obj($"target{k}").GetComponent<BoxCollider>()!.Enabled);
        }
    }

    /// <summary>
    /// The values lie on both sides of 1 to 28. The fallback applies to this play only: the stored
    /// number is left as it was, and the log tells of it once.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(29)]
    public void A_stored_level_outside_the_range_plays_level_1_says_so_once_and_stays_stored(int stored)
    {
        using var rig = new GameplayRig(stored);
        Assert.True(rig.Obj("Level1").ActiveSelf);
        Assert.True(rig.Obj("folklifter").ActiveSelf); // level 1's fork-lifter set-up
        Assert.Single(rig.Host.Log, l => l.Contains("outside 1 to 28"));
        Assert.Equal(stored, Preferences.Instance.Level);
    }
}
