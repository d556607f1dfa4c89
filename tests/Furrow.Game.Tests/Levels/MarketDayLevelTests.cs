/*
 * Plays level 18 in the real gameplay scene, headless, through LevelRun. One test lets the
 * autoplay win and then loads the scene again to see that the static crate count, the vans and the
 * crates start afresh. The theory swaps the level's script for Idle, so that the tractor stays
 * where Park puts it, and compares a traffic car's positions over time to tell waiting from
 * driving. Objects must be looked up again after a load, which is why Progress searches on each
 * call.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;
using Furrow.Game.Scenery;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 18 over the real content: two carrot crates across the village road onto the market vans, in traffic.</summary>
public sealed class MarketDayLevelTests
{
    [Fact]
    public void The_autoplay_loads_a_crate_into_each_van_and_a_second_play_counts_from_zero()
    {
        using var run = new LevelRun(18);
        var crates = new[] { "Crate1", "Crate2" }.Select(n => run.Obj($"Levels/Level18/{n}")).ToArray();
        var cars = new[] { "Van1", "Van2" }.Select(n => run.Obj($"Levels/Level18/Vans/{n}/Car")).ToArray();
        run.Game.Host.RunFor(0.5);
        Assert.Equal("Crates on the vans: 0 / 2   R lifts", Progress(run));

        var seconds = run.RunUntil("the level is won", () => run.Manager.IsCompleted, 200);
        Assert.Same(cars[0].Transform, crates[0].Transform.Parent);
        Assert.Same(cars[1].Transform, crates[1].Transform.Parent);
        Assert.All(crates, c => Assert.True(c.Transform.Position.Y > 0.9f, "it stands in the van, not on the ground"));
        // The count is static, so it outlives the scene; the replay below has to find it back at
        // zero.
        Assert.Equal(2, PickcarL4.pickupl18);
        Assert.StartsWith("Crates on the vans: 2 / 2", Progress(run));
        // every touch of a crate writes its line; the end comes after the last of them
        var log = run.LogOf("l1", "Level Complete Fun", "Level Complete");
        Assert.Equal(["Level Complete Fun", "Level Complete"], log.TakeLast(2));
        Assert.Contains("l1", log.SkipLast(2));
        // The lower bound matters too: a win in under 30 s of game time fails.
        Assert.InRange(seconds, 30, 200);
        Assert.Empty(run.Game.Host.Errors);

        // played again after the win: nothing delivered, every van open, every crate waiting
        run.Manager.btn_Replay();
        run.Game.Host.Frames(2);
        run.Game.Host.Load(Game.Flow.SceneNames.GamePlay);
        run.Game.Host.RunFor(0.5);
        Assert.Equal(0, PickcarL4.pickupl18);
        Assert.False(run.Manager.IsCompleted);
        Assert.Equal("Crates on the vans: 0 / 2   R lifts", Progress(run));
        // A crate with no parent, or with one not tagged "Car", gives null and passes; only a
        // crate still in a van gives a text.
        Assert.All(new[] { "Crate1", "Crate2" }, n => Assert.Null(run.Obj($"Levels/Level18/{n}").Transform.Parent?.GameObject.Tag is "Car" ? "in a van" : null));
    }

    // where the tractor stands against the car coming at it: in its lane ahead, across its bonnet, on the other lane
    public static TheoryData<string, float, float, bool> InTheWay() => new()
    {
        { "in the lane ahead", 0f, 9f, true },
        { "pulling out beside the car", 2.5f, 1f, true },
        { "on the other lane", -3.6f, 6f, false },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_car_of_the_traffic_waits_while_the_tractor_is_in_its_way_and_drives_on_when_it_is_gone(string what, float aside, float ahead, bool waits)
    {
        using var run = new LevelRun(18, new Idle());
        var traffic = run.Obj("Levels/Level18/Traffic").GetComponent<RoadTraffic>()!;
        var car = run.Obj("Levels/Level18/Traffic/Car1");
        run.Game.Host.RunFor(1);
        // Movement is proved first, so that standing still later can only come from the tractor's
        // arrival.
        Assert.True(car.GetComponent<PathMover>()!.IsMoving, "the traffic drives on its own");

        // the tractor put down in front of the car as it goes
        var forward = car.Transform.Forward with { Y = 0 };
        // Flattened and brought back to length 1, so that ahead and aside are metres along the
        // ground.
        forward = Vector3.Normalize(forward);
        // With forward (0, 0, -1) this gives (1, 0, 0), so an aside of 2.5 shifts the tractor 2.5
        // m along +X.
        var right = Vector3.Cross(forward, Vector3.UnitY);
        var tractor = run.Obj("Tractor");
        var at = car.Transform.Position + forward * ahead + right * aside;
        Park(tractor, at with { Y = 0.6f }, forward);
        // The car gets three seconds to react and stop; only the three after them are measured.
        run.Game.Host.RunFor(3);
        var before = car.Transform.Position;
        run.Game.Host.RunFor(3);
        Assert.Equal(waits, traffic.IsWaiting(car));
        if (waits)
        {
            Assert.True(Vector3.Distance(before, car.Transform.Position) < 0.05f, $"{what}: the car stood still");
            Assert.True(LevelRun.Flat(car.Transform.Position, tractor.Transform.Position) > 2.5f, $"{what}: it stopped short of the tractor");
        }
        else Assert.True(Vector3.Distance(before, car.Transform.Position) > 10f, $"{what}: the car drove on");

        // the tractor gone from the road: the car goes on
        Park(tractor, (at + right * 15f) with { Y = 0.6f }, forward);
        run.Game.Host.RunFor(3);
        Assert.False(traffic.IsWaiting(car));
        // A car that waited is still within 0.05 m of this earlier position, so it has to cover
        // the 10 m in the last three seconds.
        Assert.True(Vector3.Distance(before, car.Transform.Position) > 10f, $"{what}: it drove on");
        Assert.Empty(run.Game.Host.Errors);
    }

    /// <summary>
    /// Moves the tractor at once and clears its velocities, or the body would carry its old motion
    /// on from the new place.
    /// </summary>
    private static void Park(GameObject tractor, Vector3 at, Vector3 facing)
    {
        tractor.Transform.Position = at;
        tractor.Transform.Rotation = EulerMath.LookRotation(facing, Vector3.UnitY);
        if (tractor.GetComponent<Rigidbody>() is { } body) (body.Velocity, body.AngularVelocity) = (Vector3.Zero, Vector3.Zero);
    }

    /// <summary>
    /// Closes the briefing, then yields every frame without end, so the pilot never drives.
    /// </summary>
    private sealed class Idle : Autoplay.ILevelScript
    {
        public System.Collections.IEnumerator Play(Autoplay.AutoPilot pilot)
        {
            yield return Autoplay.Steps.CloseBriefing(pilot);
            while (true) yield return null;
        }
    }

    private static string Progress(LevelRun run) => run.Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!.Value;
}
