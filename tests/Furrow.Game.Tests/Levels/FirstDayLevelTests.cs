/*
 * Covers level 1 twice: once won by its autoplay, and once played by a script that carries a bale
 * too low to be loaded. The low run pairs a coroutine with the test: LowBale drives the tractor
 * and raises a flag at each of two stages, and the test runs the game until it sees the flag, then
 * checks the bale. The script goes on only while the test runs the game, so the asserts between
 * the waits see a scene that stands still.
 */
using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Autoplay;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 1 over the real content: the waypoints, the bales on the forks, the trailer's bed.</summary>
public sealed class FirstDayLevelTests
{
    private static readonly string[] Lines = ["l1", "Level Complete Fun", "Level Complete"];

    [Fact]
    public void The_autoplay_passes_the_waypoints_and_stacks_both_bales_on_the_trailer()
    {
        using var run = new LevelRun(1);
        var waypoints = new[] { "Waypoint1", "Waypoint2" }.Select(n => run.Obj($"Levels/Level01/Waypoints/{n}")).ToArray();
        var bales = new[] { "Bale1", "Bale2" }.Select(n => run.Obj($"Levels/Level01/{n}")).ToArray();
        // The half second lets the level start before its markers and label are read.
        run.Game.Host.RunFor(0.5);
        Assert.All(waypoints, w => Assert.True(w.ActiveInHierarchy && w.GetComponent<MinimapMarker>()!.IsShown));
        Assert.All(bales, b => Assert.True(b.GetComponent<MinimapMarker>()!.IsShown));
        Assert.False(run.Obj("Levels/Level01/Trailer/Mark").ActiveSelf);
        Assert.Equal("Bales on the trailer: 0 / 2   R lifts", Progress(run));

        var seconds = run.RunUntil("the level is won", () => run.Manager.IsCompleted, 170);
        Assert.All(waypoints, w => Assert.False(w.ActiveSelf));
        Assert.All(bales, b => Assert.Equal("Car", b.Transform.Parent?.GameObject.Tag));
        // Both parents carry the same tag, so this is what shows that each bale has a place of its
        // own.
        Assert.NotSame(bales[0].Transform.Parent, bales[1].Transform.Parent);
        Assert.All(bales, b => Assert.True(b.Transform.Position.Y > 1.2f, "it stands on the bed, not on the ground"));
        Assert.Equal(2, PickcarL4.pickupnum);
        Assert.StartsWith("Bales on the trailer: 2 / 2", Progress(run));
        var log = run.LogOf(Lines);
        Assert.Equal(["Level Complete Fun", "Level Complete"], log.TakeLast(2));
        // The l1 line may be logged more than once, so it is only required somewhere before the
        // two closing lines, not at an exact count.
        Assert.Contains("l1", log.SkipLast(2));
        Assert.InRange(seconds, 30, 170);
        Assert.Empty(run.Game.Host.Errors);
    }

    [Fact]
    public void A_bale_carried_low_is_not_set_on_the_trailer_and_tipped_forward_it_slides_off_onto_the_ground()
    {
        // Kept in a variable because the test polls its flags to learn how far the drive has got.
        var script = new LowBale();
        using var run = new LevelRun(1, script);
        var bale = run.Obj("Levels/Level01/Bale1");
        run.RunUntil("the bale is carried low against the trailer", () => script.AgainstTrailer, 90);
        // Despite its name, isdropped is true while the bale is on the forks and turns false when
        // it has slid off.
        Assert.True(bale.GetComponent<PickcarL4>()!.isdropped, "it rides the forks");
        Assert.Equal(0, PickcarL4.pickupnum);
        // A bale without a parent passes too, since the null tag does not equal "Car".
        Assert.False(bale.Transform.Parent?.GameObject.Tag == "Car");

        run.RunUntil("the tipped bale comes to rest", () => script.Done, 30);
        Assert.False(bale.GetComponent<PickcarL4>()!.isdropped);
        Assert.Null(bale.Transform.Parent);
        Assert.True(run.Obj("Levels/Level01/Arrow1").ActiveSelf, "its arrow is back");
        // on the ground in front of the trailer, not flung away and not sunk into it
        Assert.InRange(bale.Transform.Position.Y, 0.3f, 1.2f);
        Assert.True(LevelRun.Flat(bale.Transform.Position, run.Tractor.Position) < 6f, $"it lies by the tractor, at {bale.Transform.Position}");
        Assert.False(run.Manager.IsCompleted);
        Assert.Empty(run.Game.Host.Errors);
    }

    /// <summary>Picks up the first bale and drives it to the trailer without raising the forks, then tips them forward.</summary>
    private sealed class LowBale : ILevelScript
    {
        /// <summary>
        /// Each flag is set only after a wait in the script, so the test reads the bale once it has
        /// had time to settle.
        /// </summary>
        public bool AgainstTrailer, Done;

        public IEnumerator Play(AutoPilot pilot)
        {
            yield return Steps.CloseBriefing(pilot);
            // The step is kept so that its Result, the tractor, can be read after the yield has
            // let it finish.
            var board = Steps.BoardTractor(pilot);
            yield return board;
            var tractor = board.Result;
            var bale = Steps.Object(pilot, "Bale1");
            var load = bale.GameObject.GetComponent<PickcarL4>()!;
            yield return Steps.Follow(pilot, tractor, [Steps.Place(pilot, "Waypoints/Waypoint1")], within: 3f);
            // The approach point differs from the bale in X alone: a bale at X 20 is approached
            // from X 11.
            yield return ForkSteps.PickUp(pilot, tractor, load, bale.Position with { X = bale.Position.X - 9 });
            yield return pilot.DriveTo(tractor, Steps.Place(pilot, "Route/LineUp1"), within: 2f);
            // into the trailer's side until the tractor is stopped by it
            var car = Steps.Place(pilot, "Trailer/Car1");
            yield return ToolSteps.DriveInto(pilot, tractor, car, "the trailer", () => AutoPilot.Flat(car - tractor.Transform.Position).Length() < 3.3f, cruise: 0.45f);
            // Thanks to this wait the test's zero count covers two seconds held against the
            // trailer, not just the first touch.
            yield return pilot.Wait(2f);
            AgainstTrailer = true;
            // Backing away comes before the tilt, so that the bale has open ground to land on.
            yield return ToolSteps.BackOut(pilot, tractor, 2f);
            // tilt down (G) until it goes
            yield return AttachmentSteps.HoldUntil(pilot, ForkSteps.Panel + "TiltDown", "the forks tipped", () => load.isdropped ? 0 : 1, v => v > 0.5f);
            // The hold ends as soon as isdropped turns false, when the bale may still be falling;
            // its resting height can be checked only after this wait.
            yield return pilot.Wait(3f);
            Done = true;
        }
    }

    private static string Progress(LevelRun run) => run.Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!.Value;
}
