/*
 * Runs ChaseCamera in small built worlds and checks where the camera stands and looks. A test
 * builds its scenery with KitWorld, gets a camera with its ChaseCamera from the helper Camera,
 * gives it a target or a vehicle, and then steps the host frame by frame, 50 frames to the second.
 * Forward is −Z, so a target that has not been turned has its camera on the +Z side, which is
 * where the obstacles at its back stand. AssertSees and AssertAboveGround hold the shared geometry
 * checks and put the frame number in their messages.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Kits;

public class ChaseCameraTests
{
    public enum Place
    {
        OpenGround,
        WallBehind,
        HillBehind,
    }

    [Theory]
    [InlineData(Place.OpenGround)]
    [InlineData(Place.WallBehind)]
    [InlineData(Place.HillBehind)]
    public void Following_a_turning_tractor_it_keeps_it_in_view_and_stays_out_of_the_scenery(Place place)
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        // Where there is no wall this stays at the largest float, so the z check in the loop
        // passes for the other two places.
        var wallFront = float.MaxValue;
        switch (place)
        {
            case Place.OpenGround:
                KitWorld.Ground(rt);
                break;
            case Place.WallBehind:
                KitWorld.Ground(rt);
                KitWorld.Box(rt, "Wall", new Vector3(0, 4, 5), new Vector3(40, 8, 1));
                // The wall is centred at z = 5 and is 1 m thick, so its near face is at 5 − 0.5 =
                // 4.5.
                wallFront = 4.5f;
                break;
            // HillBehind comes here; its terrain has a flat part of its own, so no ground box is
            // added.
            default:
                Hill(rt);
                break;
        }
        var tractor = KitWorld.Tractor(rt, Vector3.Zero);
        var (camera, chase) = Camera(rt);
        chase.SetFollowedVehicle(tractor);
        Assert.Same(tractor, chase.FollowedVehicle);
        host.Frames(30);
        host.Input.SetAxis("Vertical", 0.6f);
        // Eight seconds: the tractor stands for the first 100 frames and reverses with full
        // steering for the other 300. The checks run inside the loop, so a camera that dips into
        // the hill for a single frame fails too.
        for (var i = 0; i < 8 * 50; i++)
        {
            // drive slowly round in reverse, so the camera keeps swinging over the obstacle behind
            host.Input.SetAxis("Vertical", i < 100 ? 0 : -0.6f);
            host.Input.SetAxis("Horizontal", i < 100 ? 0 : 1);
            host.Frame();
            AssertSees(camera, tractor.Transform, i);
            AssertAboveGround(rt, camera.Transform, i);
            Assert.True(camera.Transform.Position.Z < wallFront, $"frame {i}: the camera is in the wall at z = {camera.Transform.Position.Z:0.00}");
        }
    }

    [Theory]
    [InlineData(false, false)] // a wall at the tail: round to a side
    [InlineData(true, false)]  // the same under a shelter's roof
    [InlineData(true, true)]   // a shelter walled at the back and both sides: the roomiest line, out of the tractor
    public void Backed_against_a_wall_it_swings_out_of_the_machine_to_a_clear_line(bool roof, bool sides)
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        KitWorld.Ground(rt);
        // the tractor's tail (its box ends 1.8 m behind its origin) against a wall across the way behind it
        KitWorld.Box(rt, "BackWall", new Vector3(0, 1.6f, 1.95f), new Vector3(7, 3.2f, 0.15f));
        if (roof) KitWorld.Box(rt, "Roof", new Vector3(0, 4.5f, -1.5f), new Vector3(7.6f, 0.2f, 8.6f));
        // The side walls' inner faces are at x = ±3.425, which leaves little room to swing
        // sideways; that is why a reach of 2.5 m is accepted below when they stand.
        if (sides)
            foreach (var x in new[] { -3.5f, 3.5f })
                KitWorld.Box(rt, "SideWall", new Vector3(x, 1.6f, -1.5f), new Vector3(0.15f, 3.2f, 7));
        var tractor = KitWorld.Tractor(rt, Vector3.Zero);
        var (camera, chase) = Camera(rt);
        chase.SetFollowedVehicle(tractor);
        host.Frames(30);
        var look = tractor.Transform.Position + Vector3.UnitY * chase.LookHeight;
        var at = camera.Transform.Position;
        var reach = Vector3.Distance(look, at);
        Assert.True(reach >= (sides ? 2.5f : chase.MinReach) - 0.01f, $"the camera at {at} is {reach:0.00} m from the look point");
        // The ray ends at the camera, so a wall beyond it does not count as standing in between.
        var blocked = rt.Physics.RaycastPast(look, Vector3.Normalize(at - look), reach, Engine.Physics.AllLayers, tractor.Transform, out var hit);
        // The message is built before the assert runs, so the hit is read only when there is one.
        Assert.False(blocked, blocked ? $"{hit.GameObject.Name} stands between the camera and the tractor" : "");
        // The bound is on z alone, so a camera that climbs over the 3.2 m wall and looks down from
        // behind it fails as well.
        Assert.True(at.Z < 1.9f, $"the camera at {at} is in the wall or behind it");
        if (roof) Assert.True(at.Y < 4.4f, $"the camera at {at} is in the roof or above it");
        AssertSees(camera, tractor.Transform, 30);
    }

    [Fact]
    public void With_nothing_in_the_way_it_settles_behind_and_above_the_target()
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var walker = host.Runtime.CreateObject("Walker");
        walker.Transform.Rotation = KitQueries.Yaw(-90); // facing +X
        var (camera, chase) = Camera(host.Runtime);
        chase.Target = walker.Transform;
        host.Frame();
        // At 0.04 m a frame the walker goes 2 m/s, 4 m in all. The 50 still frames after the loop
        // let the camera's lag run out before its place is compared.
        for (var i = 0; i < 100; i++)
        {
            walker.Transform.Position += new Vector3(0.04f, 0, 0);
            host.Frame();
        }
        host.Frames(50);
        // The walker faces +X, so behind it means Distance towards −X.
        var expected = walker.Transform.Position + new Vector3(-chase.Distance, chase.Height, 0);
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 0.05f, $"camera at {camera.Transform.Position}, expected {expected}");
        AssertSees(camera, walker.Transform, 0);
    }

    [Fact]
    public void Smoothing_makes_it_lag_behind_a_sudden_move_and_snapping_skips_that()
    {
        using var host = KitWorld.Host();
        var target = host.Runtime.CreateObject("Target");
        var (camera, chase) = Camera(host.Runtime);
        chase.Target = target.Transform;
        host.Frames(5);
        target.Transform.Position = new Vector3(0, 0, -20);
        host.Frame();
        var behind = target.Transform.Position + new Vector3(0, chase.Height, chase.Distance);
        var gap = Vector3.Distance(behind, camera.Transform.Position);
        // From its place before the jump the camera would be 20 m off, so 20 means it has not
        // moved yet and 10 that it made up half the way in one frame.
        Assert.InRange(gap, 10f, 20f);
        // No frame runs after this call, so the snap itself has to place the camera.
        chase.SnapToTarget();
        Assert.True(Vector3.Distance(behind, camera.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(VehicleKind.Tractor, 3f, 1f)]
    [InlineData(VehicleKind.Tractor, 6f, -1f)]
    [InlineData(VehicleKind.Tractor, 10f, 1f)]
    [InlineData(VehicleKind.Loader, 6f, -1f)]
    [InlineData(VehicleKind.Loader, 10f, 1f)]
    public void After_a_turn_it_catches_up_behind_the_machine_without_a_swing_that_looks_like_a_turn_back(VehicleKind kind, float speed, float steer)
    {
        using var host = KitWorld.Host();
        // At 10 m/s the 20 s allowed for getting up to speed could use up the 200 m that the
        // default ground has on each side.
        KitWorld.Ground(host.Runtime, 800);
        var v = KitWorld.Vehicle(host.Runtime, kind, Vector3.Zero);
        var (camera, chase) = Camera(host.Runtime);
        (chase.Distance, chase.Height) = kind == VehicleKind.Loader ? (11f, 5f) : (9f, 4f); // as the game has them
        chase.SetFollowedVehicle(v);
        host.Frames(25);
        // the machine's heading as the player sees it: off the camera's line to it
        float Seen() => EulerMath.Signed(KitWorld.Heading(v.Transform) - KitQueries.Heading(v.Transform.Position - camera.Transform.Position));
        // TurnAndRelease waits until the speed is reached, so it is capped just under the
        // machine's maximum; a higher one would run into the time limit.
        KitWorld.TurnAndRelease(host, v, MathF.Min(speed, 0.98f * v.MaxSpeed), steer, seconds: 1);
        // Taken as the steering is let go, so lag left over from the turn counts as well as a
        // swing after it.
        var swing = MathF.Abs(Seen());
        for (var i = 0; i < 100; i++)
        {
            KitWorld.CruiseFrame(host, v, MathF.Min(speed, 0.98f * v.MaxSpeed));
            swing = MathF.Max(swing, MathF.Abs(Seen()));
        }
        // a camera that trails the turn by 10° or more swings back behind the machine once the key is let go, and on
        // screen the machine seems to turn back by as much
        Assert.True(swing < 5f, $"the {kind} seen up to {swing:0.0}° off the camera's line after the turn");
        Assert.True(MathF.Abs(Seen()) < 0.5f, $"two seconds later the camera is still {Seen():0.0}° off behind the {kind}");
    }

    /// <summary>
    /// The chase component sits on the camera's own object, so the transform the tests read from
    /// Camera is the one it moves.
    /// </summary>
    private static (Camera Camera, ChaseCamera Chase) Camera(Runtime rt)
    {
        var go = rt.CreateObject("Camera");
        var camera = go.AddComponent<Camera>();
        return (camera, go.AddComponent<ChaseCamera>());
    }

    /// <summary>Flat in front, rising at 40° from 3 m behind the start.</summary>
    private static void Hill(Runtime rt)
    {
        var go = rt.CreateObject("Hill");
        const int n = 61;
        var grid = go.AddComponent<HeightGrid>();
        grid.Columns = n;
        grid.Rows = n;
        grid.CellSize = 1;
        grid.Heights = new float[n * n];
        // Index 30 is the middle of the 61 points, so the slope's foot is at index 33, 3 m towards
        // +Z. Index 34 gives 1 × tan 40° = 0.84 m, the last row 27 × 0.84 = 22.7 m, and below 33
        // the maximum keeps the ground at 0.
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
            grid.Heights[z * n + x] = MathF.Max(0, (z - 30 - 3) * MathF.Tan(40 * MathF.PI / 180));
        go.AddComponent<TerrainCollider>();
    }

    /// <summary>
    /// Measures the angle between the view direction and a point 1 m above the target's origin.
    /// This is about direction only; something standing in between goes unnoticed. The clamp
    /// matters because rounding can push the dot product past 1, where Acos gives NaN.
    /// </summary>
    private static void AssertSees(Camera camera, Transform target, int frame)
    {
        var t = camera.Transform;
        var to = target.Position + Vector3.UnitY - t.Position;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), t.Forward), -1, 1)) * 180 / MathF.PI;
        Assert.True(angle < camera.FieldOfView / 2, $"frame {frame}: the target is {angle:0.0}° off the view's centre");
    }

    /// <summary>
    /// Looks down from 100 m above the camera and compares the first surface met, so a roof
    /// overhead would count as ground; use it only in open scenery. A ray that meets nothing within
    /// 200 m passes.
    /// </summary>
    private static void AssertAboveGround(Runtime rt, Transform camera, int frame)
    {
        var p = camera.Position;
        if (rt.Physics.Raycast(p + Vector3.UnitY * 100, -Vector3.UnitY, out var hit, 200))
            Assert.True(hit.Point.Y < p.Y, $"frame {frame}: the camera at {p} is under the surface at {hit.Point.Y:0.00} (of {hit.GameObject.Name})");
    }
}
