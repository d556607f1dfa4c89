/*
 * Drives tractors, loaders and boats through simulated input in a headless host and checks how
 * they move: straight running, coasting, turning, climbing, braking, reversing, pushing and
 * righting themselves. A test builds ground or a lake, places a vehicle, usually lets half a
 * second pass, then sets the input axes and advances the host until a condition holds or a time is
 * up. Forward is −Z, so distance driven shows as a falling Z, and a heading grows as the vehicle
 * turns right. The host runs 50 frames a second, which is how frame counts convert to seconds.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Kits;

public class VehicleDrivingTests
{
    [Theory]
    [InlineData(VehicleKind.Tractor)]
    [InlineData(VehicleKind.Loader)]
    public void Full_throttle_drives_fifty_metres_within_a_metre_of_its_line(VehicleKind kind)
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var v = KitWorld.Vehicle(host.Runtime, kind, Vector3.Zero);
        host.Frames(25);
        host.Input.SetAxis("Vertical", 1);
        var worst = 0f;
        // The condition doubles as a probe: while the host runs it also records the largest
        // sideways distance from the line x = 0.
        host.RunUntil("50 m driven", () =>
        {
            worst = MathF.Max(worst, MathF.Abs(v.Transform.Position.X));
            return v.Transform.Position.Z < -50;
        }, limitSeconds: 15);
        Assert.True(worst < 1f, $"{kind} strayed {worst:0.00} m from its line");
        Assert.InRange(KitWorld.Heading(v.Transform), -2f, 2f);
        // By 50 m it has to be near top speed, with 2% allowed above it.
        Assert.InRange(v.Speed, 0.8f * v.MaxSpeed, 1.02f * v.MaxSpeed);
    }

    [Theory]
    [InlineData(VehicleKind.Tractor)]
    [InlineData(VehicleKind.Loader)]
    public void Let_off_the_throttle_at_top_speed_it_rolls_a_few_lengths_to_a_stop(VehicleKind kind)
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var v = KitWorld.Vehicle(host.Runtime, kind, Vector3.Zero);
        host.Frames(25);
        host.Input.SetAxis("Vertical", 1);
        // Waiting for 95% rather than the full figure avoids depending on the vehicle ever reading
        // exactly MaxSpeed.
        host.RunUntil("top speed", () => v.Speed > 0.95f * v.MaxSpeed, limitSeconds: 10);
        host.Input.ReleaseAll();
        var from = v.Transform.Position;
        host.RunUntil("stopped", () => (v.Body!.Velocity with { Y = 0 }).Length() < 0.05f, limitSeconds: 10);
        var rolled = Vector3.Distance(from, v.Transform.Position);
        // off the pedal a machine neither stops dead nor rolls on across the yard
        Assert.InRange(rolled, 5f, 25f);
    }

    /// <summary>
    /// The last value is the widest the circle may be in metres, measured along both X and Z.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Tractor, 12f)]
    [InlineData(VehicleKind.Loader, 24f)]
    public void Full_lock_at_full_throttle_turns_a_tight_circle_to_the_right_then_the_brake_stops_it(VehicleKind kind, float widest)
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var v = KitWorld.Vehicle(host.Runtime, kind, Vector3.Zero);
        host.Frames(25);
        host.Input.SetAxis("Vertical", 1);
        host.Input.SetAxis("Horizontal", 1);
        // The extremes may begin at 0 because the vehicle starts at the origin, which is itself
        // part of the track.
        float minX = 0, maxX = 0, minZ = 0, maxZ = 0, turned = 0, last = KitWorld.Heading(v.Transform);
        host.RunUntil("a full circle", () =>
        {
            var p = v.Transform.Position;
            (minX, maxX, minZ, maxZ) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minZ, p.Z), MathF.Max(maxZ, p.Z));
            var h = KitWorld.Heading(v.Transform);
            // a turn to the right counts up: a left turn would never get there
            turned += EulerMath.Signed(h - last);
            last = h;
            return turned >= 360;
        }, limitSeconds: 30);
        Assert.True(maxX - minX < widest && maxZ - minZ < widest, $"{kind} circled {maxX - minX:0.0} × {maxZ - minZ:0.0} m");
        // Read before the input is released, so the lean is that of a vehicle still turning at
        // full lock.
        Assert.True(KitWorld.Tilt(v.Transform) < 8, $"it leans {KitWorld.Tilt(v.Transform):0.0}° in the turn");

        host.Input.ReleaseAll();
        host.Input.Hold(VehicleController.BrakeKey);
        // after a step a body at rest still reads a little of the step's gravity in its vertical velocity
        host.RunUntil("stopped", () => (v.Body!.Velocity with { Y = 0 }).Length() < 0.05f, limitSeconds: 3);
        var stopped = v.Transform.Position;
        host.RunFor(2);
        Assert.True(Vector3.Distance(stopped, v.Transform.Position) < 0.05f, "it crept after stopping");
    }

    /// <summary>
    /// The flag says whether the vehicle has to get up: the tractor must manage 20° and must fail
    /// at 30°.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Tractor, 15f, true)]
    [InlineData(VehicleKind.Tractor, 20f, true)]
    [InlineData(VehicleKind.Tractor, 30f, false)]
    [InlineData(VehicleKind.Loader, 15f, true)]
    public void Climbs_slopes_up_to_about_twenty_degrees(VehicleKind kind, float degrees, bool climbs)
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var (top, end) = KitWorld.Slope(host.Runtime, degrees, -10, 30);
        var v = KitWorld.Vehicle(host.Runtime, kind, Vector3.Zero);
        host.Frames(25);
        host.Input.SetAxis("Vertical", 1);
        var highest = 0f;
        var reached = false;
        // A plain loop of 20 s × 50 frames, because running out of time is the expected result for
        // the slope that is too steep.
        for (var t = 0; t < 20 * 50 && !reached; t++)
        {
            host.Frame();
            highest = MathF.Max(highest, v.Transform.Position.Y);
            // Height is checked along with distance, so a vehicle that got past the slope without
            // being on top of it does not count.
            reached = v.Transform.Position.Z < end - 3 && v.Transform.Position.Y > top - 0.5f;
        }
        if (climbs) Assert.True(reached, $"{kind} got {highest:0.0} m up a {degrees}° slope {top:0.0} m high");
        else Assert.True(highest < top / 2, $"{kind} climbed {highest:0.0} m of a {degrees}° slope it should not manage");
    }

    [Theory]
    [InlineData(VehicleKind.Tractor)]
    [InlineData(VehicleKind.Loader)]
    [InlineData(VehicleKind.Boat)]
    public void Input_is_ignored_while_it_cannot_be_controlled(VehicleKind kind)
    {
        using var host = KitWorld.Host();
        var start = Scene(host.Runtime, kind);
        var v = KitWorld.Vehicle(host.Runtime, kind, start);
        // Taken away before the first frame, so no input is ever acted on in this run.
        v.CanControl = false;
        host.Frames(50);
        var rest = v.Transform.Position;
        host.Input.SetAxis("Vertical", 1);
        host.Input.SetAxis("Horizontal", 1);
        host.RunFor(3);
        // Height is dropped from both points, so only movement across the surface counts, on
        // ground and on water alike.
        var moved = Vector3.Distance(rest with { Y = 0 }, v.Transform.Position with { Y = 0 });
        Assert.True(moved < 0.1f, $"{kind} moved {moved:0.00} m with nobody allowed to drive");
        Assert.Equal(0f, v.Throttle);
        // Without control the vehicle is not left to coast: the throttle reads zero and the brake
        // is fully on, although both axes are held.
        Assert.Equal(1f, v.Brake);
    }

    /// <summary>
    /// The last value is the time allowed for stopping, in seconds; the boat gets 5 where the
    /// wheeled kinds get 3.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Tractor, 3f)]
    [InlineData(VehicleKind.Loader, 3f)]
    [InlineData(VehicleKind.Boat, 5f)]
    public void Taking_control_away_at_speed_brakes_it_to_a_stop_while_the_throttle_is_still_held(VehicleKind kind, float seconds)
    {
        using var host = KitWorld.Host();
        var v = KitWorld.Vehicle(host.Runtime, kind, Scene(host.Runtime, kind));
        host.Frames(25);
        host.Input.SetAxis("Vertical", 1);
        host.RunFor(kind == VehicleKind.Boat ? 3 : 2.5);
        // Makes sure there is real speed to lose; otherwise the stop below would be met at once
        // and show nothing.
        Assert.True(v.Speed > 3, $"{kind} only reached {v.Speed:0.0} m/s");
        v.CanControl = false;
        // Speed is negative in reverse, so the absolute value is needed: a plain "below 0.1" would
        // also accept a vehicle going backwards.
        host.RunUntil("stopped", () => MathF.Abs(v.Speed) < 0.1f, limitSeconds: seconds);
        var stopped = v.Transform.Position;
        host.RunFor(2);
        Assert.True(Vector3.Distance(stopped with { Y = 0 }, v.Transform.Position with { Y = 0 }) < 0.25f, "it moved on after stopping");
    }

    /// <summary>
    /// Steer is 1 for right and −1 for left, and the last value fits a front tool before the run.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Tractor, 3f, 1f, false)]
    [InlineData(VehicleKind.Tractor, 6f, -1f, false)]
    [InlineData(VehicleKind.Tractor, 10f, 1f, false)]
    [InlineData(VehicleKind.Tractor, 6f, 1f, true)]
    [InlineData(VehicleKind.Tractor, 10f, -1f, true)]
    [InlineData(VehicleKind.Loader, 3f, -1f, false)]
    [InlineData(VehicleKind.Loader, 6f, 1f, false)]
    [InlineData(VehicleKind.Loader, 10f, -1f, false)]
    public void A_turn_let_go_keeps_the_heading_it_reached(VehicleKind kind, float speed, float steer, bool tool)
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime, 800);
        var v = KitWorld.Vehicle(host.Runtime, kind, Vector3.Zero);
        if (tool) KitWorld.FrontTool(v);
        host.Frames(25);
        // at most its top speed: 10 m/s is "flat out" for either
        speed = MathF.Min(speed, 0.98f * v.MaxSpeed);
        KitWorld.TurnAndRelease(host, v, speed, steer, seconds: 1);
        var released = KitWorld.Heading(v.Transform);
        // the wheels take a fifth of a second to come straight, turning it on a little; after that it holds its heading
        for (var i = 0; i < 25; i++) KitWorld.CruiseFrame(host, v, speed);
        var settled = KitWorld.Heading(v.Transform);
        float back = 0, on = 0;
        for (var i = 0; i < 225; i++)
        {
            KitWorld.CruiseFrame(host, v, speed);
            // Multiplying by steer makes positive mean "further into the turn" for both
            // directions: on a left turn, going from −40° to −45° gives −5 × −1 = 5.
            var moved = EulerMath.Signed(KitWorld.Heading(v.Transform) - settled) * steer;
            (back, on) = (MathF.Max(back, -moved), MathF.Max(on, moved));
        }
        var turned = EulerMath.Signed(settled - released) * steer;
        Assert.True(turned is >= 0 and < 15, $"{kind} turned on {turned:0.0}° after the key came up");
        Assert.True(back < 1.5f && on < 1.5f, $"{kind} swung {back:0.0}° back and {on:0.0}° on over 4.5 s");
    }

    [Fact]
    public void A_stopped_engine_does_not_drive_and_starting_it_does()
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var v = KitWorld.Tractor(host.Runtime, Vector3.Zero);
        v.EngineRunning = false;
        // The throttle stays held through both halves, so StartEngine is the one thing that
        // changes between standing still and driving off.
        host.Input.SetAxis("Vertical", 1);
        host.RunFor(2);
        Assert.True(MathF.Abs(v.Transform.Position.Z) < 0.1f);
        v.StartEngine();
        host.RunFor(2);
        Assert.True(v.Transform.Position.Z < -3, $"started, it only went {-v.Transform.Position.Z:0.0} m");
    }

    [Fact]
    public void Pressing_reverse_while_rolling_forwards_brakes_first_then_reverses()
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var v = KitWorld.Tractor(host.Runtime, Vector3.Zero);
        host.Input.SetAxis("Vertical", 1);
        host.RunFor(2.5);
        host.Input.SetAxis("Vertical", -1);
        // Two frames are enough for the controller to react but far too few to stop, so this reads
        // the braking phase.
        host.Frames(2);
        Assert.True(v.Brake > 0.9f && v.Throttle == 0, "pulling back at speed should brake");
        host.RunFor(4);
        // Reverse speeds are negative, so the larger magnitude comes first: with a ReverseSpeed of
        // 4 the range would be −4.2 to −2.8.
        Assert.InRange(v.Speed, -v.ReverseSpeed * 1.05f, -v.ReverseSpeed * 0.7f);
    }

    [Fact]
    public void The_tractor_pushes_a_loose_crate_out_of_its_way()
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var crate = KitWorld.Box(host.Runtime, "Crate", new Vector3(0, 0.5f, -12), Vector3.One);
        var body = crate.AddComponent<Rigidbody>();
        body.Mass = 60;
        body.Friction = 0.5f;
        var v = KitWorld.Tractor(host.Runtime, Vector3.Zero);
        host.Input.SetAxis("Vertical", 1);
        host.RunFor(5);
        // The crate started at −12, so it was carried at least 4 m.
        Assert.True(crate.Transform.Position.Z < -16, $"the crate only went to z = {crate.Transform.Position.Z:0.0}");
        // The tractor's own centre has gone past where the crate stood, so it kept driving and did
        // not stall against it.
        Assert.True(v.Transform.Position.Z < -14);
    }

    [Fact]
    public void Reset_puts_a_flipped_tractor_back_on_its_wheels_where_it_lay()
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var v = KitWorld.Tractor(host.Runtime, new Vector3(5, 2, -7), yawDegrees: 30);
        // The right-hand factor applies first: half a turn about the vehicle's long axis puts it
        // upside down, then the yaw of 30° is applied. The vehicle starts 2 m up, so it drops onto
        // its roof during the next two seconds.
        v.Transform.Rotation = KitQueries.Yaw(30) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        host.RunFor(2);
        Assert.True(v.IsFlipped);
        Assert.Equal(0, v.GroundedWheels);

        host.Input.Tap(VehicleController.ResetKey);
        // One frame is all the reset gets to turn it upright; the 2 s that follow are for settling
        // onto the wheels.
        host.Frame();
        Assert.False(v.IsFlipped);
        host.RunFor(2);
        Assert.Equal(4, v.GroundedWheels);
        Assert.True(KitWorld.Tilt(v.Transform) < 3);
        // a yaw of +30° about up turns forward towards −X: a heading of −30°
        Assert.InRange(KitWorld.Heading(v.Transform), -35f, -25f);
        // Compared in plan view with the starting spot, since sliding on the roof and the reset
        // may shift it a little.
        Assert.True(Vector3.Distance(v.Transform.Position with { Y = 0 }, new Vector3(5, 0, -7)) < 2.5f);
    }

    [Fact]
    public void Visual_wheels_spin_with_the_speed_and_the_front_ones_steer()
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var v = KitWorld.Tractor(host.Runtime, Vector3.Zero);
        // The test relies on the order of Wheels: index 0 is a front wheel and index 2 a rear one.
        var front = v.Wheels[0];
        var rear = v.Wheels[2];
        host.Input.SetAxis("Vertical", 1);
        host.RunFor(1);
        host.Input.SetAxis("Horizontal", 1);
        var before = rear.LocalRotation;
        host.Frames(15);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // below 0.999 means more than about 5° of turn. The absolute value is there because q and
        // −q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(before, rear.LocalRotation)) < 0.999f, "the rear wheel did not turn over");
        // the front wheel's axle (its local Y, the cylinder's axis) swings with the steering; the rear one's stays across
        var frontAxle = Vector3.Transform(Vector3.UnitY, front.LocalRotation);
        var rearAxle = Vector3.Transform(Vector3.UnitY, rear.LocalRotation);
        // Running straight, the axle lies along X and its Z part is near 0; 0.2 corresponds to a
        // steering angle of roughly 11.5°, since sin 11.5° ≈ 0.2.
        Assert.True(MathF.Abs(frontAxle.Z) > 0.2f, $"front axle {frontAxle}");
        Assert.True(MathF.Abs(rearAxle.Z) < 0.01f, $"rear axle {rearAxle}");
    }

    [Theory]
    [InlineData(false, "has no Rigidbody to drive")]
    [InlineData(true, "with no wheels: list its wheel objects in Wheels")]
    public void A_vehicle_it_cannot_drive_is_refused_with_the_fix(bool withBody, string message)
    {
        using var host = KitWorld.Host();
        // With rethrowing off, the failure is collected in host.Errors instead of ending the test
        // inside Frames.
        host.Runtime.RethrowExceptions = false;
        var go = host.Runtime.CreateObject("Cart");
        if (withBody) go.AddComponent<Rigidbody>();
        go.AddComponent<VehicleController>();
        host.Frames(2);
        // Both texts must be in the same entry, so the message names the object it is about.
        Assert.Contains(host.Errors, e => e.Contains(message) && e.Contains("'Cart'"));
    }

    /// <summary>Ground for the wheeled kinds, the lake for the boat; returns where to start.</summary>
    private static Vector3 Scene(Runtime rt, VehicleKind kind)
    {
        if (kind == VehicleKind.Boat)
        {
            KitWorld.Lake(rt);
            return new Vector3(0, -0.1f, 15);
        }
        KitWorld.Ground(rt);
        return Vector3.Zero;
    }
}
