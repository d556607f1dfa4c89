/*
 * Checks the scenery that moves without the player, mostly on single components in an empty
 * runtime and once in the real world scene. Each test steps the headless host by frames or seconds
 * and reads the object's transform afterwards. Expected angles come from rate times simulated
 * time, so they depend on the host's fixed step.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Testing;
using Furrow.Game.Scenery;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Cameras;

/// <summary>The decorations that move on their own: the spinning marker, the turning wheel and the button's shine.</summary>
public sealed class SceneryMotionTests
{
    [Fact]
    public void Rotate_spins_about_the_vertical_and_keeps_its_tilt()
    {
        var rt = new Runtime { RethrowExceptions = true };
        using var host = new HeadlessHost(rt);
        var marker = rt.CreateObject("Marker");
        marker.Transform.EulerAngles = new Vector3(20, 10, 5);
        marker.AddComponent<Rotate>();
        host.Frame(); // the starting angles are taken on the first frame
        host.RunFor(0.5);
        var e = marker.Transform.EulerAngles;
        Assert.Equal(20f, e.X, 1);
        Assert.Equal(5f, e.Z, 1);
        // The 2 degrees of the first frame at 100 a second mean a step of 0.02 s; with the start
        // at 10 the sum is 62.
        Assert.Equal(10f + 2f + 50f, e.Y, 1); // 100 degrees a second: the first frame and half a second
    }

    /// <summary>
    /// One simulated second is run as 60 steps or as 20, and both must end at the same angle. A
    /// turn counted per frame would differ threefold.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 20)]
    public void A_wheel_turns_at_the_same_rate_whatever_the_frame_rate(double step)
    {
        var rt = new Runtime { RethrowExceptions = true };
        using var host = new HeadlessHost(rt, step);
        var wheel = rt.CreateObject("Wheel").AddComponent<WheelMover>();
        wheel.turnSpeed = 0.5f; // 30 degrees a second
        wheel.direction = -1f;
        wheel.X = true;
        host.RunFor(1.0);
        // The signed form turns an angle such as 330 into −30, so the backward direction shows in
        // the result.
        var turned = EulerMath.Signed(EulerMath.ToEuler(wheel.Transform.LocalRotation).X);
        Assert.Equal(-30f, turned, 0);
    }

    /// <summary>
    /// With sweep time and both delays at zero, the component has to fall back on its minimum time.
    /// If it did not, a loop that waits for no time could hold up a frame.
    /// </summary>
    [Fact]
    public void The_shine_sweeps_jumps_back_and_repeats_and_zero_times_cannot_spin_a_frame_forever()
    {
        var rt = new Runtime { RethrowExceptions = true };
        using var host = new HeadlessHost(rt);
        var shine = rt.CreateObject("Shine");
        var sweep = rt.CreateObject("Button").AddComponent<shiny>();
        sweep.shine = shine;
        sweep.offset = 100f;
        sweep.speed = 0f;
        sweep.mindelay = 0f;
        sweep.maxdelay = 0f;
        var xs = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            host.Frame();
            xs.Add(shine.Transform.LocalPosition.X);
        }
        // a sweep and its pause take at least the minimum each, so a second holds a bounded number of sweeps
        var restarts = xs.Skip(1).Where((x, i) => x == -100f && xs[i] != -100f).Count();
        // Skip(1) shifts the index, so xs[i] is the frame before x and a stay at −100 counts once.
        // One cycle lasts at least twice the minimum, which gives the upper bound for the 50
        // frames, one second.
        Assert.InRange(restarts, 3, (int)(1 / (2 * shiny.MinSeconds)) + 1);
        Assert.Contains(xs, x => x > -100f && x < 100f);
    }

    [Fact]
    public void The_shine_pauses_repeat_from_run_to_run()
    {
        // Each run has its own runtime and host, so equal lists mean that the varying pauses
        // between 0.2 and 1.5 start from the same sequence each time.
        List<float> Run()
        {
            var rt = new Runtime { RethrowExceptions = true };
            using var host = new HeadlessHost(rt);
            var shine = rt.CreateObject("Shine");
            var sweep = rt.CreateObject("Button").AddComponent<shiny>();
            (sweep.shine, sweep.offset, sweep.speed, sweep.mindelay, sweep.maxdelay) = (shine, 50f, 0.3f, 0.2f, 1.5f);
            var xs = new List<float>();
            for (var i = 0; i < 400; i++)
            {
                host.Frame();
                xs.Add(shine.Transform.LocalPosition.X);
            }
            return xs;
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Two lists of a shine that never moved would be equal as well; more than 20 different
        // positions rule that out.
        Assert.True(first.Distinct().Count() > 20, "it swept more than once");
    }

    [Fact]
    public void The_worlds_wind_pump_and_mill_wheel_turn()
    {
        using var game = new GameHost();
        game.Open("world");
        var wheels = game.Runtime.FindObjectsOfType<WheelMover>().ToDictionary(w => w.GameObject.Path);
        Assert.Contains(wheels.Keys, p => p.EndsWith("WindPump/Rotor", StringComparison.Ordinal));
        Assert.Contains(wheels.Keys, p => p.EndsWith("MillWheel/Wheel", StringComparison.Ordinal));
        // The rotations are copied into an array now; a lazy query would read them after the run
        // and compare each wheel with itself.
        var before = wheels.Values.Select(w => w.Transform.LocalRotation).ToArray();
        game.Host.RunFor(0.5);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // below 0.999 means a turn of more than about 5 degrees. The absolute value is needed
        // because q and −q are the same rotation.
        Assert.All(wheels.Values.Zip(before), p => Assert.True(MathF.Abs(Quaternion.Dot(p.First.Transform.LocalRotation, p.Second)) < 0.999f));
    }
}
