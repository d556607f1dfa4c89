/*
 * Drives the two cameras on a runtime without game scenes, stepping frames by hand and feeding
 * input axes directly. FollowCamera is checked for its view cycle, its line of sight and where it
 * settles behind a car; CameraOrbitEx for angle clamping, zoom limits, turning speed and lock. The
 * last test adds Control, which changes the orbit's limits when driving starts. Bare and Orbit
 * build the runtime and host, and each test disposes the host it gets.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Testing;
using Furrow.Game.Cameras;
using Furrow.Game.Player;

namespace Furrow.Game.Tests.Cameras;

/// <summary>The follow and orbit cameras on a bare runtime: their view cycle, line of sight, angles and zoom.</summary>
public sealed class CameraRigTests
{
    private static (Runtime rt, HeadlessHost host) Bare()
    {
        // Exceptions thrown inside components are passed on, so they fail the test and do not
        // vanish in the runtime.
        var rt = new Runtime { RethrowExceptions = true };
        return (rt, new HeadlessHost(rt));
    }

    private static GameObject Car(Runtime rt, Vector3 at)
    {
        var car = rt.CreateObject("Car");
        car.Transform.Position = at;
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        return car;
    }

    /// <summary>
    /// View 0 is following and 1 to n are the fixed views, so the cycle has n + 1 steps: three
    /// views give 1, 2, 3, 0 and 1 again. With no views the camera stays at 0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 3, 0, 1 })]
    [InlineData(1, new[] { 1, 0, 1 })]
    [InlineData(0, new[] { 0, 0 })]
    public void Camera_switch_runs_through_the_fixed_views_and_back_to_following(int views, int[] sequence)
    {
        var (rt, host) = Bare();
        using var _ = host;
        var follow = rt.CreateObject("Cam").AddComponent<FollowCamera>();
        for (var i = 0; i < views; i++) follow.cameraSwitchView.Add(rt.CreateObject($"View{i}"));
        var seen = new List<int>();
        foreach (var _1 in sequence)
        {
            follow.CameraSwitch();
            seen.Add(follow.View);
        }
        Assert.Equal(sequence, seen);
    }

    [Theory]
    [InlineData(false, 0, 5f)]   // the default empty mask: nothing blocks
    [InlineData(true, 0, 5f)]    // a wall, but the mask is empty
    [InlineData(true, -1, 3f)]   // a wall 3 m behind the look point
    [InlineData(false, -1, 5f)]  // only the followed car itself on the ray: it never blocks
    public void Line_of_sight_stops_at_the_first_blocking_thing_behind_the_target(bool wall, int mask, float expected)
    {
        var (rt, host) = Bare();
        using var _ = host;
        var car = Car(rt, Vector3.Zero);
        if (wall)
        {
            var w = rt.CreateObject("Wall");
            // The wall is 1 deep and centred at z = 3.5, so its near face lies at 3, which is the
            // distance expected when the mask lets it block. Otherwise the full 5 comes back.
            w.Transform.Position = new Vector3(0, 1, 3.5f);
            w.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        }
        var follow = rt.CreateObject("Cam").AddComponent<FollowCamera>();
        follow.target = car;
        follow.lineOfSightMask = mask;
        host.Frame();
        Assert.Equal(expected, follow.AdjustLineOfSight(new Vector3(0, 1, 0), Vector3.UnitZ), 2);
    }

    [Fact]
    public void The_follow_camera_sits_behind_and_above_its_target_looking_down_at_its_angle()
    {
        var (rt, host) = Bare();
        using var _ = host;
        var car = Car(rt, new Vector3(10, 0, 10));
        car.Transform.Rotation = EulerMath.FromEuler(0, 90, 0); // facing −X
        var follow = rt.CreateObject("Cam").AddComponent<FollowCamera>();
        follow.target = car;
        // A short smoothing time, so that two seconds are enough for the camera to come to rest
        // before it is measured.
        follow.smooth = 0.05f;
        host.RunFor(2);
        var cam = follow.Transform;
        Assert.True(Vector3.Dot(cam.Forward, car.Transform.Forward) > 0.9f, "looks the way the car faces");
        // The car faces −X, so behind it means a larger X than its own 10.
        Assert.True(cam.Position.X > 10f + 4f, "stands behind the car");
        Assert.True(cam.Position.Y > 1f, "stands above the look point");
        // A negative pitch looks down. Signed brings the angle into a range around zero, since the
        // same rotation could otherwise read as 340.
        Assert.Equal(-20f, EulerMath.Signed(EulerMath.ToEuler(cam.Rotation).X), 1);
    }

    /// <summary>
    /// An angle beyond a full turn has 360 added or taken away once, and the limits apply
    /// afterwards: -370 becomes -10 and 370 becomes 10, both inside the range, while 100 is not
    /// folded and stops at 85. -720 becomes -360 and is not folded again.
    /// </summary>
    [Theory]
    [InlineData(-370f, -30f, 85f, -10f)]
    [InlineData(100f, -30f, 85f, 85f)]
    [InlineData(370f, -30f, 85f, 10f)]
    [InlineData(-50f, -30f, 85f, -30f)]
    [InlineData(40f, -30f, 85f, 40f)]
    [InlineData(-720f, -400f, 400f, -360f)] // folded once only
    public void Clamp_angle_folds_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CameraOrbitEx.ClampAngle(angle, min, max), 3);

    /// <summary>
    /// The step is a parameter so that one test can run the same input at two frame rates.
    /// </summary>
    private static (Runtime rt, HeadlessHost host, CameraOrbitEx orbit) Orbit(double step = HeadlessHost.DefaultStep)
    {
        var rt = new Runtime { RethrowExceptions = true };
        var host = new HeadlessHost(rt, step);
        var orbit = rt.CreateObject("Cam").AddComponent<CameraOrbitEx>();
        orbit.target_Car = Car(rt, Vector3.Zero);
        return (rt, host, orbit);
    }

    [Fact]
    public void The_zoom_stops_short_of_the_target_and_at_its_far_limit()
    {
        var (_, host, orbit) = Orbit();
        using var _ = host;
        host.Input.SetAxis("Mouse ScrollWheel", 0.1f);
        // The axis keeps its value, so the zoom goes on each frame and must run into the limit;
        // exact equality shows that it is clamped there. The way back out covers the whole range,
        // hence more frames.
        host.Frames(30);
        Assert.Equal(CameraOrbitEx.MinDistance, orbit.distance);
        Assert.True(Vector3.Distance(orbit.Transform.Position, Vector3.Zero) >= CameraOrbitEx.MinDistance - 1e-3f);
        host.Input.SetAxis("Mouse ScrollWheel", -0.1f);
        host.Frames(60);
        Assert.Equal(CameraOrbitEx.MaxDistance, orbit.distance);
    }

    [Fact]
    public void Orbit_turning_is_per_second_and_the_yaw_stays_within_a_half_turn()
    {
        float Turned(double step)
        {
            var (_, host, orbit) = Orbit(step);
            using var _ = host;
            host.Input.SetAxis("Mouse X", 0.1f);
            host.RunFor(0.5);
            return orbit.Yaw;
        }
        // 0.1 × 250 × 1.2 degrees a second for half a second (and the frame that starts it), at 50 and 25 frames a second alike
        var fast = Turned(1.0 / 50);
        Assert.InRange(fast, 15f, 16f);
        // Turning at 30 degrees a second, half a second gives 15, and the extra starting frame
        // adds 0.6 at 50 frames a second and 1.2 at 25. The two results thus differ by about 0.6,
        // just inside the 0.7 allowed.
        Assert.InRange(Turned(1.0 / 25) - fast, -0.7f, 0.7f); // within a frame's worth; per frame it would be half


        var (_, host, orbit) = Orbit();
        using var __ = host;
        host.Input.SetAxis("Mouse X", 1f);
        var widest = 0f;
        for (var i = 0; i < 200; i++)
        {
            host.Frame();
            widest = MathF.Max(widest, MathF.Abs(orbit.Yaw));
        }
        // The upper bound shows that the yaw wraps and does not grow; the lower bound shows that
        // it really came close to the half turn, without which the upper one would prove little.
        Assert.InRange(widest, 170f, 180f);
    }

    [Fact]
    public void Right_shift_locks_the_orbit_while_held()
    {
        var (_, host, orbit) = Orbit();
        using var _ = host;
        host.Input.Hold(Key.RightShift);
        // A frame with the key held passes before the mouse moves. The axis is then left on, so
        // the turning after the release comes from the key alone.
        host.Frame();
        host.Input.SetAxis("Mouse X", 1f);
        host.Frames(10);
        Assert.Equal(0f, orbit.Yaw);
        host.Input.Release(Key.RightShift);
        host.Frames(10);
        Assert.NotEqual(0f, orbit.Yaw);
    }

    [Fact]
    public void Driving_closes_the_orbit_in_and_lifts_a_low_pitch_to_8_degrees()
    {
        var (rt, host, orbit) = Orbit();
        using var _ = host;
        var control = rt.CreateObject("Control").AddComponent<Control>();
        // Control needs both the camera and the vehicle before CarControls is called, because that
        // call changes the orbit camera for driving.
        control.camTarget = orbit.GameObject;
        control.playerTractor = orbit.target_Car;
        host.Frame();
        Assert.Equal(0f, orbit.Pitch); // on foot the orbit may sit level
        control.CarControls();
        host.Frame();
        // The lower pitch limit rises to 8, so the level pitch of 0 is now below it and is lifted
        // to 8. At a distance of 4.5 that puts the camera 4.5 × sin 8°, about 0.63, above the
        // point it circles, which satisfies the height check below.
        Assert.Equal((4.5f, 8f, 8f), (orbit.distance, orbit.yMinLi, orbit.Pitch));
        Assert.True(orbit.Transform.Position.Y > 0.5f, "the camera stands above the horizon of its target");
    }
}
