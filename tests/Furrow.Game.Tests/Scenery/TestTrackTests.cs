/*
 * Plays the test track headless and measures what its tractor, loader and boat do there. Each test
 * opens the scene through Open, finds machines by name or through the TestTrackSwitcher, sets
 * input axes on the host, and runs game time before it reads positions. An axis keeps its value
 * from frame to frame until it is cleared, so driving is one call followed by a run. Thresholds
 * are in metres, and mostly horizontal, so that settling on the springs or the water does not
 * count as movement.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Content;
using Furrow.Game.Flow;
using Furrow.Game.Scenery;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Scenery;

/// <summary>The test track scene from the repository's content, played headless.</summary>
public sealed class TestTrackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own game and no
    /// machine position or held axis carries over.
    /// </summary>
    private readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Has to come first in a test that needs the track: the lookups by name find nothing until the
    /// scene is loaded.
    /// </summary>
    private TestTrackSwitcher Open()
    {
        game.Open(TestTrack);
        return game.Runtime.FindObjectOfType<TestTrackSwitcher>() ?? throw new InvalidOperationException("the track has no switcher");
    }

    private const string TestTrack = "test-track";

    /// <summary>
    /// Throws with the name when the machine or its controller is absent, which reads better than a
    /// null reference further on.
    /// </summary>
    private VehicleController Vehicle(string name) =>
        game.Runtime.Find("/Machines/" + name)?.GetComponent<VehicleController>() ?? throw new InvalidOperationException($"no {name} on the track");

    /// <summary>
    /// Checks the content files first, then the loaded scene. Problems in files other than the
    /// track's and the kit's are left out here.
    /// </summary>
    [Fact]
    public void The_scene_validates_and_holds_the_three_machines_the_map_and_the_zone()
    {
        var problems = ContentValidator.ValidateAll(GameHost.ContentRoot)
            .Where(p => p.File.Contains("test-track") || p.File.Contains("kit_"))
            .Select(p => p.ToString());
        Assert.Empty(problems);

        var switcher = Open();
        // The order matters as well as the set: it is the order in which switching goes round,
        // with the tractor at index 0.
        Assert.Equal([VehicleKind.Tractor, VehicleKind.Loader, VehicleKind.Boat], switcher.Vehicles.Select(v => v.Kind));
        Assert.NotNull(switcher.Camera);
        Assert.Same(game.Runtime.Minimaps.Active, switcher.Map);
        Assert.NotNull(switcher.Map!.Terrain);
        var marked = game.Runtime.Minimaps.Markers.Select(m => m.Name).ToHashSet();
        // The first set is the one that must be contained in the second, so further markers on the
        // map are allowed.
        Assert.Superset(new HashSet<string> { "Tractor", "Loader", "Boat", "Zone" }, marked);
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// Two other spellings resolve to the scene's present name, while "test-tracks" gives null:
    /// near misses are not guessed at.
    /// </summary>
    [Fact]
    public void The_scene_opens_under_its_old_name_too()
    {
        Assert.True(game.Runtime.Scenes.HasScene(TestTrack));
        Assert.Equal(TestTrack, SceneNames.Resolve(game.Runtime.Content.SceneNames, "TestTrack"));
        Assert.Equal(TestTrack, SceneNames.Resolve(game.Runtime.Content.SceneNames, "test_track"));
        Assert.Null(SceneNames.Resolve(game.Runtime.Content.SceneNames, "test-tracks"));
    }

    /// <summary>
    /// Goes once round the machines. Each turn checks what follows the driven one, drives it for
    /// two seconds, compares how far each machine moved, then switches and waits for the old one to
    /// stop.
    /// </summary>
    [Fact]
    public void Switching_moves_the_camera_and_the_map_and_only_the_driven_machine_takes_the_throttle()
    {
        var switcher = Open();
        var camera = switcher.Camera!;
        var map = switcher.Map!;
        var starts = switcher.Vehicles.Select(v => v.Transform.Position).ToArray();
        // Lets the machines settle, so that dropping onto their wheels is not measured as driving.
        game.Host.RunFor(1);

        for (var turn = 0; turn < switcher.Vehicles.Count; turn++)
        {
            var driven = switcher.Driven!;
            Assert.Same(driven.Transform, camera.Target);
            Assert.Same(driven.Transform, map.Target);
            Assert.Equal(map.Center, driven.Transform.Position);
            Assert.Contains(driven.Name, switcher.Hint!.Value);
            // the camera sits behind the machine it follows, not back where it was
            Assert.True(Vector3.Distance(camera.Transform.Position, driven.Transform.Position) < 16,
                $"the camera is {Vector3.Distance(camera.Transform.Position, driven.Transform.Position):0.0} m from the {driven.Name}");

            // Taken anew each turn, since machines driven earlier no longer stand at their starts.
            var before = switcher.Vehicles.Select(v => v.Transform.Position).ToArray();
            game.Host.Input.SetAxis(VehicleController.ThrottleAxis, 1);
            game.Host.RunFor(2);
            game.Host.Input.ClearAxis(VehicleController.ThrottleAxis);
            for (var i = 0; i < switcher.Vehicles.Count; i++)
            {
                var v = switcher.Vehicles[i];
                // Height is set to zero on both sides, so the boat's bobbing does not count as
                // movement.
                var moved = Vector3.Distance(before[i] with { Y = 0 }, v.Transform.Position with { Y = 0 });
                if (v == driven) Assert.True(moved > 3, $"the driven {v.Name} moved only {moved:0.00} m");
                else Assert.True(moved < 0.2f, $"the {v.Name}, not driven, moved {moved:0.00} m");
                Assert.Equal(v == driven, v.CanControl);
            }

            game.Host.Input.Tap(switcher.SwitchKey);
            game.Host.Frame();
            // With three machines the index goes 1, 2 and then back to 0.
            Assert.Equal((turn + 1) % switcher.Vehicles.Count, switcher.DrivenIndex);
            // the one left behind, no longer driven, brakes to a stop
            game.Host.RunFor(2.5);
            Assert.True(MathF.Abs(driven.Speed) < 0.1f, $"the {driven.Name} still goes {driven.Speed:0.00} m/s after it was left");
        }
        Assert.Equal(0, switcher.DrivenIndex);
        // Coming round to the tractor must not have put it back on its start.
        Assert.True(Vector3.Distance(starts[0], switcher.Vehicles[0].Transform.Position) > 3);
    }

    /// <summary>
    /// Leaves the controls alone for ten seconds and compares each machine with its spawn, to catch
    /// sliding, sinking, leaning and turning over.
    /// </summary>
    [Theory]
    [InlineData("Tractor")]
    [InlineData("Loader")]
    [InlineData("Boat")]
    public void Each_machine_stays_on_its_spawn_for_ten_seconds(string name)
    {
        Open();
        var v = Vehicle(name);
        var spawn = v.Transform.Position;
        game.Host.RunFor(10);
        var p = v.Transform.Position;
        Assert.False(v.IsFlipped, $"the {name} turned over");
        Assert.True(KitTilt(v.Transform) < 4, $"the {name} leans {KitTilt(v.Transform):0.0}°");
        Assert.True(Vector2.Distance(new(spawn.X, spawn.Z), new(p.X, p.Z)) < 0.3f, $"the {name} wandered from {spawn} to {p}");
        Assert.InRange(p.Y, spawn.Y - 0.3f, spawn.Y + 0.3f);
        // A boat has no wheels on the ground; afloat it reports 1 where the others report 4.
        if (v.Kind == VehicleKind.Boat) Assert.Equal(1, v.GroundedWheels);
        else Assert.Equal(4, v.GroundedWheels);
    }

    /// <summary>
    /// Dust must be absent at rest and present on arrival, so both ends are measured in one drive.
    /// </summary>
    [Fact]
    public void The_tractor_throws_dust_while_it_drives_and_the_zone_notices_it()
    {
        var switcher = Open();
        var tractor = Vehicle("Tractor");
        var zone = game.Runtime.FindObjectOfType<VehicleZone>()!;
        var dust = tractor.Dust!;
        game.Host.RunFor(1);
        Assert.Equal(0, dust.LiveCount);

        // put it in front of the zone and drive in
        var target = zone.Transform.Position;
        // Only the position is set. The tractor keeps its heading, so the 14 m along Z works as a
        // run-up only while that heading points at the zone.
        tractor.Transform.Position = target + new Vector3(0, -1.45f, 14);
        game.Host.RunFor(1);
        game.Host.Input.SetAxis(VehicleController.ThrottleAxis, 1);
        game.Host.RunUntil("the tractor in the zone", () => zone.Arrivals > 0, limitSeconds: 8);
        Assert.True(dust.LiveCount > 5, $"only {dust.LiveCount} dust particles");
        Assert.Same(tractor, zone.LastArrival);
        Assert.Contains(game.Host.Log, l => l.Contains("the Tractor came in"));
        Assert.Same(switcher.Driven, tractor);
    }

    /// <summary>
    /// Tries the shore straight ahead, with the rudder over, and in reverse, because bow, side and
    /// stern may each meet the bank differently.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 0.6f)]
    [InlineData(-1f, 0f)]
    public void The_boat_driven_at_the_shore_stays_in_the_lake(float throttle, float steer)
    {
        var switcher = Open();
        var boat = Vehicle("Boat");
        var water = game.Runtime.Find("/Water")!.Transform.Position;
        switcher.Drive(switcher.Vehicles.IndexOf(boat));
        game.Host.Input.SetAxis(VehicleController.ThrottleAxis, throttle);
        game.Host.Input.SetAxis(VehicleController.SteerAxis, steer);
        float highest = float.MinValue, furthest = 0;
        // The extremes are gathered on each of the 1,000 frames, because a boat that climbed the
        // bank and slid back would look fine at the end.
        for (var i = 0; i < 20 * 50; i++)
        {
            game.Host.Frame();
            var at = boat.Transform.Position;
            highest = MathF.Max(highest, at.Y);
            // Takes the larger of the two offsets, not the straight distance, because the lake is
            // square: 12 m by 5 m out counts as 12, and a corner is no further than the side.
            furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(at.X - water.X), MathF.Abs(at.Z - water.Z)));
        }
        var p = boat.Transform.Position;
        // Without this, a boat that hardly moved would pass the limits below.
        Assert.True(furthest > 13, $"the boat went only {furthest:0.0} m out from the middle: it never tried the shore");
        Assert.True(highest < water.Y + 0.1f, $"the boat rose to {highest:0.00} m, out of the water at {water.Y:0.00}");
        Assert.Equal(1, boat.GroundedWheels);
        // the lake bed rises from 14 m out from the middle and meets the water about 19 m out
        Assert.True(furthest < 18.5f, $"the boat got {furthest:0.0} m from the middle of the lake");
        // held on the rudder it turns off the shore and follows it, so it may end in a corner of the square lake
        Assert.True(MathF.Max(MathF.Abs(p.X - water.X), MathF.Abs(p.Z - water.Z)) < 19, $"the boat ended at {p}");
    }

    /// <summary>
    /// Angle in degrees between the machine's up and the world's: an up.Y of about 0.9976 gives 4,
    /// upside down gives 180. Rounding can push the dot product just past 1, where Acos returns
    /// NaN, so it is clamped first.
    /// </summary>
    private static float KitTilt(Transform t) => MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1, 1)) * 180f / MathF.PI;
}
