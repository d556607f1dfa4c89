/*
 * Plays the shipped gameplay scene as a player would, through clicks, key taps and simulated time,
 * and checks what then stands in the scene and on the HUD. Play stores the level and opens the
 * scene, and Obj looks objects up by their full path, so renaming an object in the content breaks
 * these tests. Where a level has to be driven, Autoplay is attached before Play and the test waits
 * on a condition with a time limit. Several tests end by requiring that the host logged no errors.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Autoplay;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Flow;

/// <summary>The real gameplay scene from content: each level's start, the HUD's buttons and the autoplay's boarding.</summary>
public sealed class GamePlaySceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene or clock carries
    /// over from one case to the next.
    /// </summary>
    private readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    private Runtime Rt => game.Runtime;

    /// <summary>
    /// Finds inactive objects too, which the checks for a hidden panel rely on. A wrong path fails
    /// with its name instead of a null reference further on.
    /// </summary>
    private GameObject Obj(string path) =>
        Rt.AllObjects().FirstOrDefault(o => o.Path == path) ?? throw new Xunit.Sdk.XunitException($"no object {path}");

    /// <summary>
    /// The level has to be stored first, because the scene reads it from the preferences as it
    /// opens.
    /// </summary>
    private void Play(int level)
    {
        Preferences.Instance.Level = level;
        game.Open(SceneNames.GamePlay);
    }

    public enum Start { OnFoot, Boat, Loader }

    /// <summary>
    /// Follows the catalog's count, so a level added there is tested at once, and is expected to
    /// start on foot until it is listed here.
    /// </summary>
    public static TheoryData<int, Start> Starts()
    {
        var data = new TheoryData<int, Start>();
        for (var n = 1; n <= LevelCatalog.Shipped.Count; n++)
            data.Add(n, n is 3 or 7 or 10 or 13 or 20 ? Start.Boat : n == 15 ? Start.Loader : Start.OnFoot);
        return data;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void Each_level_opens_its_own_root_and_briefing_and_starts_where_its_plan_says(int level, Start start)
    {
        Play(level);
        game.Host.RunFor(0.5);
        var levels = Obj("Managers").GetComponent<LevelManager>()!.Levels;
        Assert.Equal(LevelCatalog.Shipped.Count, levels.Count);
        // Comparing the whole list of active roots catches a second level left on as well as a
        // missing one: level 3 must give exactly [2].
        Assert.Equal([level - 1], Enumerable.Range(0, levels.Count).Where(i => levels[i].ActiveSelf));

        var briefing = Obj("Managers").GetComponent<MissionUI>()!;
        Assert.Equal(LevelCatalog.Shipped.Count, briefing.missions.Count);
        Assert.True(briefing.panelMission!.ActiveSelf);
        Assert.Equal(briefing.missions[level - 1], briefing.txtMission!.Value);
        Assert.Contains(LevelCatalog.Shipped.Title(level), Obj("Canvas/panelMission/Card/Title").GetComponent<Text>()!.Value);

        var tractor = Obj("Tractor").GetComponent<VehicleController>()!;
        var boat = Obj("Boat");
        var loader = Obj("Loader");
        Assert.False(tractor.CanControl); // nobody drives the tractor before boarding
        Assert.Equal(start == Start.OnFoot, Obj("Character").ActiveSelf);
        // On the other levels the boat may be hidden or merely without control; either makes the
        // right side false. The loader's check works the same way.
        Assert.Equal(start == Start.Boat, boat.ActiveSelf && boat.GetComponent<VehicleController>()!.CanControl);
        Assert.Equal(start == Start.Loader, loader.ActiveSelf && loader.GetComponent<VehicleController>()!.CanControl);
        var camera = Rt.Rendering.ActiveCamera!.GameObject;
        var followed = camera.GetComponent<ChaseCamera>()!.Target!.GameObject;
        Assert.Equal(start switch { Start.Boat => "Boat", Start.Loader => "Loader", _ => "Character" }, followed.Name);
        // the boat takes no tool at the workshop: its bays are not marked on the map there
        Assert.Equal(start != Start.Boat, Rt.FindObjectsOfType<MinimapMarker>().Any(m => m.GameObject.Name.StartsWith("BayMark", StringComparison.Ordinal)));
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// The last value says whether the target must stand clearly above the place it marks, as on a
    /// tractor or an ice plate, rather than level with it.
    /// </summary>
    [Theory]
    [InlineData(1, 4, true)]  // names its goals: on foot the target marks the cab door, standing on the tractor beside it
    [InlineData(2, 2, true)]
    [InlineData(6, 0, true)]
    [InlineData(7, 1, true)]  // a level that names its goals: the target stands on the next one, on top of an ice plate
    public void The_target_button_shows_the_level_s_target_where_the_level_put_it(int level, int k, bool lifted)
    {
        Play(level);
        game.Click(Steps.BriefingClose);
        game.Click("Canvas/pnGamePlay/Controls3/TargetBtn");
        game.Host.Frame();
        var target = Obj($"Targets/Target{k}");
        var guide = Rt.FindObjectOfType<GoalGuide>()!;
        // The guide's current goal comes first; the level's own Target marker counts only when the
        // guide has none.
        var place = guide.HasGoal ? guide.Place : Obj($"Levels/Level{level:00}/Target").Transform.Position;
        if (level == 7) Assert.Equal("ice", guide.Label);
        if (level is 2 or 6) Assert.Equal("tractor", guide.Label);
        // Only the ground position must match here. Height is checked apart, since the target may
        // be raised: never more than 1 cm below the place, and over 20 cm above it where lifted.
        Assert.True(Flat(place - target.Transform.Position).Length() < 0.01f);
        Assert.True(target.Transform.Position.Y >= place.Y - 0.01f, "the target is lifted onto the ground, never sunk");
        Assert.Equal(lifted, target.Transform.Position.Y > place.Y + 0.2f);
        Assert.True(target.GetComponent<BoxCollider>()!.Enabled);
        var arrow = Obj($"Targets/Arrow{k}");
        Assert.True(arrow.ActiveSelf);
        Assert.True(arrow.Transform.Find("Pointer")!.Position.Y > place.Y + 3, "the pointer hovers over its target");
        Assert.Single(Enumerable.Range(0, 5), i => Obj($"Targets/Arrow{i}").ActiveSelf);
    }

    /// <summary>
    /// The cases fix where the arrows change: 25° still counts as ahead and 60° as right, while the
    /// left arrow holds as far back as -120° and the down arrow has taken over by 160° on one side
    /// and -170° on the other.
    /// </summary>
    [Theory]
    [InlineData(0f, "↑")]
    [InlineData(25f, "↑")]
    [InlineData(60f, "→")]
    [InlineData(-60f, "←")]
    [InlineData(-120f, "←")]
    [InlineData(160f, "↓")]
    [InlineData(-170f, "↓")]
    public void The_target_s_way_from_the_view_is_told_by_its_angle_right_of_the_view(float degrees, string arrow)
    {
        // a view from (10, 2, 10) looking north (-z), the goal 40 m away at the angle to the right
        var r = degrees * MathF.PI / 180f;
        // Looking along -z, right is +x. At 60° the goal is at x = 10 + 40 * 0.866 = 44.6 and z =
        // 10 - 40 * 0.5 = -10, ahead and to the right. It lies 2 m below the eye, so the height
        // difference must not upset the answer.
        var goal = new Vector3(10 + 40 * MathF.Sin(r), 0, 10 - 40 * MathF.Cos(r));
        Assert.Equal(arrow, TargetDirection.Arrow(new Vector3(10, 2, 10), -Vector3.UnitZ, goal, 30f));
    }

    [Fact]
    public void In_the_freighter_level_show_target_says_the_first_crate_lies_to_the_right_of_the_view()
    {
        // the crate stands on the freighter off to the right: its arrow is out of the picture at the start
        Play(20);
        game.Click(Steps.BriefingClose);
        var label = Obj("Canvas/pnGamePlay/Controls3/TargetBtn/Label").GetComponent<Text>()!;
        Assert.Equal("Show target", label.Value);
        game.Click("Canvas/pnGamePlay/Controls3/TargetBtn");
        // The label is rewritten as frames run, not by the click itself, so it is read only after
        // some have passed.
        game.Host.Frames(2);
        Assert.Equal("crate", Rt.FindObjectOfType<GoalGuide>()!.Label);
        Assert.Equal("Target →", label.Value);
    }

    /// <summary>
    /// One key does three things, depending on what is open: it closes the briefing, pauses the
    /// running game, or resumes the paused one. The time scale is checked at each stage, as a panel
    /// could close and leave the game frozen.
    /// </summary>
    [Fact]
    public void Escape_closes_the_briefing_then_pauses_and_resumes()
    {
        Play(2);
        game.Host.Input.Tap(Key.Escape);
        game.Host.Frames(2); // a key let go before the next press
        Assert.False(Obj("Canvas/panelMission").ActiveSelf);
        Assert.Equal(1, Rt.Time.TimeScale);

        game.Host.Input.Tap(Key.Escape);
        game.Host.Frames(2); // a key let go before the next press
        Assert.True(Obj("Canvas/pnPause").ActiveSelf);
        Assert.Equal(0, Rt.Time.TimeScale);

        game.Host.Input.Tap(Key.Escape);
        game.Host.Frames(2); // a key let go before the next press
        Assert.False(Obj("Canvas/pnPause").ActiveSelf);
        Assert.True(Obj("Canvas/pnGamePlay").ActiveSelf);
        Assert.Equal(1, Rt.Time.TimeScale);
    }

    [Fact]
    public void The_autoplay_walks_to_the_left_door_boards_and_drives_the_tractor_towards_the_trailer()
    {
        Autoplay.Autoplay.Attach(Rt);
        Play(1);
        var tractor = Obj("Tractor").GetComponent<VehicleController>()!;
        // Read before the autoplay moves the tractor; the distance at the end is judged against
        // this spot.
        var parked = tractor.Transform.Position;
        var target = Obj("Levels/Level01/Target").Transform.Position;

        game.Host.RunUntil("the tractor takes the wheel", () => tractor.CanControl, 60);
        Assert.False(Obj("Character").ActiveSelf);
        // Most objects have no DoorOpener and give null here; the property pattern skips those
        // along with doors of another type.
        var door = Rt.AllObjects().Select(o => o.GetComponent<Furrow.Game.Player.DoorOpener>()).First(d => d is { doorType: "Left" })!;
        Assert.True(door.dummyPlayer!.ActiveSelf);
        Assert.True(Obj("Canvas/pnGamePlay/btnBreak").ActiveSelf);
        game.Host.Frame();
        // the boarding discs do not ride along beside the moving tractor
        Assert.All(new[] { "Tractor/Body/LeftDoorVolume", "Tractor/Body/RightDoorVolume" },
            p => Assert.False(Obj(p).GetComponent<MeshRenderer>()!.Visible));

        var pilot = Autoplay.Autoplay.Pilot(Rt)!;
        // it stacks both bales on the trailer on the way
        game.Host.RunUntil("the autoplay to arrive", () => pilot.Finished, 200);
        var before = Flat(target - parked).Length();
        // The tractor need not stand on the target, only within 8 m of it and nearer than where it
        // was parked. Both distances ignore height.
        var after = Flat(target - tractor.Transform.Position).Length();
        // it ends backed off the trailer it set the second bale on
        Assert.True(after < 8f && after < before, $"the tractor stopped {after:0.0} m from the target ({before:0.0} m at the start)");
        // Up.Y is the cosine of the tilt, so 0.9 allows a lean of about 25°.
        Assert.True(tractor.Transform.Up.Y > 0.9f, "the tractor is on its wheels");
        Assert.Empty(game.Host.Errors);
    }

    [Theory]
    [InlineData(4, "Countdown")]     // the ice, against the clock
    [InlineData(17, "TimerDisplay")] // the shelter's trusses, against the clock
    public void The_clock_stands_beside_the_top_buttons_over_none_of_them_nor_the_map(int level, string clock)
    {
        Autoplay.Autoplay.Attach(Rt);
        Play(level);
        var display = Obj($"Canvas/pnGamePlay/{clock}");
        // An active display is not enough: the text must be filled in too, or its box would be
        // measured before the clock shows a time.
        game.Host.RunUntil("the clock shows", () => display.ActiveInHierarchy && display.GetComponentInChildren<Text>()!.Value.Length > 0, 90);
        var box = display.GetComponent<UiRect>()!.ScreenRect;
        var buttons = Obj("Canvas/pnGamePlay").GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
        // Guards the loop below, which would pass without checking anything if no active button
        // were found.
        Assert.Contains(buttons, b => b.GameObject.Name == "CameraBtn");
        foreach (var b in buttons)
            Assert.False(Overlap(box, b.GameObject.GetComponent<UiRect>()!.ScreenRect), $"the clock covers {b.GameObject.Path}");
        Assert.False(Overlap(box, Obj("MiniMap").GetComponent<Minimap>()!.ScreenRect), "the clock covers the map");
        // on the top row, right of the view button
        var view = Obj("Canvas/pnGamePlay/Controls3/CameraBtn").GetComponent<UiRect>()!.ScreenRect;
        // The gap to the view button may be 0 to 40 px; a negative one would mean the clock starts
        // before the button ends.
        Assert.InRange(box.Left - view.Right, 0, 40);
        Assert.InRange(box.Center.Y, view.Top, view.Bottom);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and another starting there are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    [Fact]
    public void The_feed_delivery_clock_starts_when_the_tractor_first_drives()
    {
        Autoplay.Autoplay.Attach(Rt);
        Play(6);
        var tractor = Obj("Tractor").GetComponent<VehicleController>()!;
        var display = Obj("Canvas/pnGamePlay/TimerDisplay");
        // Three seconds without the display show that neither opening the level nor walking to the
        // tractor starts the clock.
        game.Host.RunFor(3);
        Assert.False(display.ActiveSelf);
        game.Host.RunUntil("the tractor takes the wheel", () => tractor.CanControl, 60);
        // The 149 expected below belongs to this wait, counted from the moment the tractor can be
        // driven; change one and the other has to follow.
        game.Host.RunFor(1.05);
        Assert.True(display.ActiveSelf);
        Assert.Equal("149", Obj("Canvas/pnGamePlay/TimerDisplay/Value").GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(1, "Tractor")]  // the farmyard shelter
    [InlineData(8, "Tractor")]  // moved to the forest's edge
    [InlineData(3, "Boat")]     // the harbour mooring
    [InlineData(10, "Boat")]    // moved off the pier
    [InlineData(15, "Loader")]  // the quarry
    public void Each_machine_stands_where_its_level_starts_it_for_30_seconds(int level, string machine)
    {
        Play(level);
        var body = Obj(machine).Transform;
        var start = body.Position;
        game.Host.RunFor(30);
        // Drift over the ground and change of height are limited separately, each to 1.5 m, which
        // leaves a floating boat room to move. The tilt limit of 0.95 is about 18°.
        Assert.True(Flat(body.Position - start).Length() < 1.5f, $"{machine} drifted from {start} to {body.Position}");
        Assert.InRange(body.Position.Y, start.Y - 1.5f, start.Y + 1.5f);
        Assert.True(body.Up.Y > 0.95f, $"{machine} tipped over");
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void A_won_level_s_next_button_plays_the_following_level_through_the_loading_screen()
    {
        Autoplay.Autoplay.Attach(Rt);
        // Winning raises the counter only when it equals the level won, so it has to be 7 for the
        // 8 expected later.
        Preferences.Instance.LevelUnlock = 7; // the furthest level reached: winning it opens the next
        Play(7); // the shortest win: ram through the ice floe to the harbour
        game.Host.RunUntil("level 7 is won", () => GameManager.Instance is { IsCompleted: true }, 60);
        game.Host.Frame();
        Assert.True(Obj("Canvas/pnLevelComplete").ActiveSelf);
        Assert.False(Obj("Canvas/pnGamePlay").ActiveSelf);
        Assert.Equal(8, Preferences.Instance.LevelUnlock);

        game.Click("Canvas/pnLevelComplete/Next");
        // The loading screen is checked as a stop of its own before the wait for gameplay, so a
        // button that skipped it would fail here.
        game.Host.Frame();
        Assert.Equal(SceneNames.LoadingScene, game.Scene);
        game.Host.RunUntil("the gameplay scene is back", () => game.Scene == SceneNames.GamePlay, 10);
        game.Host.Frame();
        Assert.Equal(8, Preferences.Instance.Level);
        Assert.True(Obj("Levels/Level08").ActiveSelf);
        Assert.Contains(LevelCatalog.Shipped.Title(8), Obj("Canvas/panelMission/Card/Title").GetComponent<Text>()!.Value);
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// Drops the height, so that lengths are measured over the ground.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
