/*
 * Drives the tractor's tool components in a headless host and compares their angles, positions and
 * sound pitch with numbers worked out from speed and frame time. Each test gets a fresh host and
 * one shared hydraulic AudioSource from the constructor. Helpers build a tool, assign its public
 * fields and run one frame before the test sets any input. After that a test holds keys or axes,
 * advances frames, and reads the result from the component or from the transforms it moves. Two
 * tests skip the scene and call the static step functions in Hydraulics directly.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Tests.Player;

/// <summary>The joints, slides, cylinders, the hydraulic pitch and the cab of the tractor's tools, driven by keys and axes.</summary>
public sealed class ActuatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so held keys, axes and
    /// objects do not carry over from one to the next.
    /// </summary>
    private readonly HeadlessHost host = new();
    private Runtime Rt => host.Runtime;
    private readonly AudioSource sound;

    public ActuatorTests()
    {
        sound = Rt.CreateObject("Hydraulics").AddComponent<AudioSource>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The part is created without a parent here, so tests can treat its local position as its
    /// world position.
    /// </summary>
    private Transform Part(string name, Vector3? at = null)
    {
        var t = Rt.CreateObject(name).Transform;
        t.LocalPosition = at ?? Vector3.Zero;
        return t;
    }

    // selector, start, delta → angles (only the selected one moves, clamped to −10..40)
    [Theory]
    [InlineData(RotAxis.XAxis, 0f, 5f, 5f, 1f, 2f)]
    [InlineData(RotAxis.YAxis, 0f, 5f, 0f, 6f, 2f)]
    [InlineData(RotAxis.ZAxis, 0f, 50f, 0f, 1f, 40f)]
    [InlineData(RotAxis.XAxis, 38f, 5f, 40f, 1f, 2f)]
    [InlineData(RotAxis.XAxis, -8f, -5f, -10f, 1f, 2f)]
    [InlineData((RotAxis)7, 0f, 5f, 0f, 1f, 2f)]
    public void Joint_step_turns_the_selected_angle_within_the_limits(RotAxis axis, float startX, float delta, float x, float y, float z)
    {
        // The start value goes into X, or stays 0 for a Z case, so that Z can begin at 0. ZAxis
        // with delta 50 starts at (0, 1, 0) and is cut to (0, 1, 40); YAxis with 5 turns (0, 1, 2)
        // into (0, 6, 2). The undefined axis 7 must leave the angles alone.
        var start = new Vector3(axis == RotAxis.ZAxis ? 0 : startX, 1, axis == RotAxis.ZAxis ? 0 : 2);
        Assert.Equal(new Vector3(x, y, z), Hydraulics.JointStep(start, axis, delta, -10, 40));
    }

    [Fact]
    public void Sliding_step_lands_exactly_on_the_end_and_never_overshoots()
    {
        var end = new Vector3(0, 1, 0);
        var p = Vector3.Zero;
        var steps = 0;
        // Goes 0.3, 0.6, 0.9 and then 1, the last step being shortened to the remaining 0.1. The
        // loop compares exactly, so a step that only came close would run on to the limit of 100.
        while (p != end && steps < 100) { p = Hydraulics.SlideStep(p, end, 0.3f); steps++; Assert.True(p.Y <= 1f); }
        Assert.Equal((end, 4), (p, steps));
        Assert.Equal(end, Hydraulics.SlideStep(end, end, 0.3f));
    }

    /// <summary>
    /// Y raises and H lowers the X angle between -20 and 30. At speed 50 and 50 frames a second,
    /// one frame turns it by one degree.
    /// </summary>
    private FrontBucket Bucket(out Transform target)
    {
        target = Part("Joint");
        var j = Rt.CreateObject("FrontBucket").AddComponent<FrontBucket>();
        (j.target, j.KeyAB, j.KeyBAK, j.speed, j.minValue, j.maxValue, j.myRotAxis, j.soundT) = (target, Key.Y, Key.H, 50, -20, 30, RotAxis.XAxis, sound);
        host.Frame();
        return j;
    }

    [Fact]
    public void A_joint_at_its_maximum_stays_there_while_held_and_the_other_key_moves_it_at_once()
    {
        var j = Bucket(out var target);
        host.Input.Hold(Key.Y);
        // Two seconds would be worth about 100 degrees, far beyond the limit of 30.
        host.RunFor(2);
        Assert.Equal(30f, j.Angles.X);
        Assert.Equal(30f, EulerMath.Signed(target.LocalEulerAngles.X), 3);
        host.Frame();
        Assert.Equal(30f, j.Angles.X);
        host.Input.Release(Key.Y);
        host.Input.Hold(Key.H);
        host.Frame();
        // One frame back gives 30 - 1 = 29. If the angle had gone on building up behind the limit
        // while Y was held, it would still read 30.
        Assert.Equal(29f, j.Angles.X, 3);
    }

    /// <summary>
    /// The minimum is deliberately given as 40 and the maximum as -10, so the component has to sort
    /// the arm's limits itself.
    /// </summary>
    [Fact]
    public void The_loader_arm_moves_only_at_full_axis_stops_short_of_a_crossed_limit_and_takes_swapped_limits()
    {
        var arm = Part("Arm");
        var plate = Part("Plate");
        var det = Part("Det");
        var f = Rt.CreateObject("Loader").AddComponent<FrontArrow>();
        (f.arm, f.plate, f.Det, f.armSpeed, f.plateSpeed, f.minArmAngle, f.maxArmAngle, f.minPlateAngle, f.maxPlateAngle, f.audioF) =
            (arm, plate, det, 15, 30, 40, -10, -50, 50, sound);
        host.Frame();
        host.Input.SetAxis("Lifter", -0.99f);
        // At -0.99 even a whole second must not move the arm; the axis acts as a switch and not as
        // a proportion.
        host.RunFor(1);
        Assert.Equal(0f, f.ArmAngle);

        host.Input.SetAxis("Lifter", -1);
        host.Frames(10);
        Assert.Equal(3f, f.ArmAngle, 3);        // 0.3 per frame, raised
        Assert.Equal(-3f, f.PlateAngle, 3);     // the plate counter-turns
        // There is time for 75 degrees, but 133 steps from 0 make 39.9 and the next would make
        // 40.2, so it is refused rather than shortened to 40.
        host.RunFor(5);
        // 40 is not a whole number of 0.3 steps from 0: the arm stops on the last step inside
        Assert.InRange(f.ArmAngle, 39.7f, 39.999f);
        // The plate's own limit is -50, so it halts near -39.9 only because it turns along with
        // the steps the arm really takes.
        Assert.InRange(f.PlateAngle, -40f, -39.7f);

        host.Input.SetAxis("Lifter", 1);
        host.RunFor(5);
        Assert.InRange(f.ArmAngle, -10f, -9.7f); // the swapped limits hold at the low end too
        host.Input.ClearAxis("Lifter");
        host.Input.SetAxis("Bucket", 1);
        host.RunFor(4);
        // The plate moves 0.6 degrees a frame, so it too ends on the last step inside its limit,
        // less than 0.6 short of -50.
        Assert.InRange(f.PlateAngle, -50f, -49.4f);
        Assert.Equal(f.PlateAngle, EulerMath.Signed(plate.LocalEulerAngles.X), 2);
    }

    /// <summary>
    /// Builds the rear arm with its slider in the middle, where the carriage rests. The leg starts
    /// at 0.6 between ends at 0.3 and 0.8, and the jaw starts 10 degrees ahead of the hand, which
    /// lets a test tell their angles apart.
    /// </summary>
    private RearArron Rear(out Transform leg, out Transform carriage, out Transform seg4, out Transform jaw, out Slider slider)
    {
        leg = Part("Leg", new Vector3(0, 0.6f, 0));
        carriage = Part("Carriage");
        seg4 = Part("Hand");
        jaw = Part("Jaw");
        jaw.LocalEulerAngles = new Vector3(10, 0, 0);
        slider = Rt.CreateObject("Slider").AddComponent<Slider>();
        slider.Value = 0.5f;
        var r = Rt.CreateObject("RearArm").AddComponent<RearArron>();
        (r.targetA_L, r.KeyAB_L, r.KeyFOR_L, r.forwardPos_L, r.rearPos_L, r.speed) = (leg, Key.U, Key.J, new Vector3(0, 0.8f, 0), new Vector3(0, 0.3f, 0), 0.5f);
        (r.RearSlide, r.arrow0, r.forwardPos_Arrow, r.rearPos_Arrow, r.speedRear_Arron, r.KeyFOR_Arrow) = (slider, carriage, new Vector3(-0.6f, 0, 0), new Vector3(0.6f, 0, 0), 1f, Key.O);
        (r.Arrow4, r.Jaw, r.KeyFOR_Arrow4, r.speedRear_Arrow4, r.minValue_Arrow4, r.maxValue_Arrow4, r.myRotAxis_Arrow4) = (seg4, jaw, Key.M, 50, -30, 20, RotAxis.XAxis);
        r.audioF = sound;
        host.Frame();
        return r;
    }

    [Fact]
    public void The_rear_carriage_moves_only_at_the_sliders_ends_and_stops_on_its_end()
    {
        var r = Rear(out _, out var carriage, out _, out _, out var slider);
        host.RunFor(1);
        Assert.Equal(Vector3.Zero, carriage.LocalPosition);
        // Almost at the end is still not the end: the carriage must ignore 0.01 and start only at
        // exactly 0.
        slider.Value = 0.01f;
        host.RunFor(1);
        Assert.Equal(Vector3.Zero, carriage.LocalPosition);
        slider.Value = 0f;
        // The way to the end is 0.6 at speed 1, so one second is more than enough, and the exact
        // comparison shows that it does not overshoot.
        host.RunFor(1);
        Assert.Equal(new Vector3(-0.6f, 0, 0), carriage.LocalPosition);
        // Reset is checked on the slider only: it must return to the middle, the value at which
        // the carriage does not move.
        r.Reset();
        Assert.Equal(0.5f, slider.Value);
    }

    [Fact]
    public void The_hand_turns_the_jaw_from_its_own_start_clamped_on_its_own()
    {
        var r = Rear(out _, out _, out var hand, out var jaw, out _);
        host.Input.SetAxis("Hand", 1);
        host.RunFor(2);
        // Segment 4 is the hand and segment 5 the jaw. The jaw needs 10 degrees to reach 20 and
        // the hand needs 20, so each must be stopped separately.
        Assert.Equal((20f, 20f), (r.SegmentAngles(4).X, r.SegmentAngles(5).X));
        host.Input.SetAxis("Hand", -1);
        host.Frames(10);
        // Ten frames of one degree take both from 20 to 10. The jaw's head start was used up at
        // the limit, so the two now run level.
        Assert.Equal(10f, r.SegmentAngles(4).X, 3);
        Assert.Equal(10f, r.SegmentAngles(5).X, 3);
        Assert.Equal(10f, EulerMath.Signed(jaw.LocalEulerAngles.X), 2);
        host.RunFor(2);
        Assert.Equal((-30f, -30f), (r.SegmentAngles(4).X, r.SegmentAngles(5).X));
    }

    [Fact]
    public void Both_keys_of_a_rear_leg_held_run_both_steps_in_one_frame()
    {
        Rear(out var leg, out _, out _, out _, out _);
        host.Input.Hold(Key.U);
        host.Input.Hold(Key.J);
        host.Frame();
        // up by 0.01 towards 0.8, then down by 0.01 towards 0.3
        Assert.Equal(0.6f, leg.LocalPosition.Y, 4);
        host.Input.Release(Key.J);
        // The remaining 0.2 takes 20 frames at 0.01, well inside this second, and the leg then
        // rests exactly on its end.
        host.RunFor(1);
        Assert.Equal(0.8f, leg.LocalPosition.Y);
    }

    // which key is let go after moving → the pitch afterwards
    [Theory]
    [InlineData("bucket", Key.Y, 1.14f)]  // first key: stays up
    [InlineData("bucket", Key.H, 1f)]     // second key: back to rest
    [InlineData("lift", Key.U, 1.14f)]
    [InlineData("lift", Key.J, 1f)]
    [InlineData("lift", Key.I, 1.14f)]
    [InlineData("lift", Key.K, 1f)]
    [InlineData("rear", Key.U, 1.14f)]
    [InlineData("rear", Key.J, 1f)]
    [InlineData("loader", Key.R, 1f)]     // the arm's two keys both bring it back
    [InlineData("loader", Key.F, 1f)]
    public void The_pitch_rises_while_moving_and_falls_only_on_the_second_keys_release(string tool, Key key, float after)
    {
        switch (tool)
        {
            case "bucket": Bucket(out _); break;
            case "rear": Rear(out _, out _, out _, out _, out _); break;
            case "lift":
                var l = Rt.CreateObject("FrontLift").AddComponent<FrontLift>();
                (l.targetA_L, l.targetB_R, l.KeyAB_L, l.KeyBAK_L, l.KeyAB_R, l.KeyBAK_R, l.soundG) = (Part("L"), Part("R"), Key.U, Key.J, Key.I, Key.K, sound);
                (l.forwardPos_L, l.forwardPos_R) = (Vector3.UnitY, Vector3.UnitY);
                (l.rearPos_L, l.rearPos_R) = (-Vector3.UnitY, -Vector3.UnitY);
                break;
            case "loader":
                var f = Rt.CreateObject("Loader").AddComponent<FrontArrow>();
                (f.arm, f.plate, f.KeyFOR1, f.KeyFOR2, f.minArmAngle, f.maxArmAngle, f.minPlateAngle, f.maxPlateAngle, f.audioF) = (Part("Arm"), Part("Plate"), Key.R, Key.F, -10, 40, -60, 60, sound);
                // The loader's arm moves only at full axis, so the axis is held as well as the key
                // under test.
                host.Input.SetAxis("Lifter", -1);
                break;
        }
        host.Frame();
        // Set after the tool's first frame, so that 1 is the known rest level whatever start-up
        // did to the pitch.
        sound.Pitch = 1f;
        host.Input.Hold(key);
        // Three frames keep the tool well away from its limits, so it is still moving when the
        // pitch is read.
        host.Frames(3);
        Assert.Equal(1.14f, sound.Pitch);
        host.Input.Release(key);
        // Stops the loader's arm along with the key, so that the frame after the release is not
        // one in which it still moves.
        host.Input.ClearAxis("Lifter");
        host.Frame();
        Assert.Equal(after, sound.Pitch);
    }

    [Fact]
    public void Cylinders_face_each_other_after_the_frame_and_a_pair_with_an_end_unset_is_skipped()
    {
        var a = Part("A", new Vector3(0, 0, 0));
        var b = Part("B", new Vector3(0, 3, 0));
        var lone = Part("Lone", new Vector3(5, 0, 0));
        var j = Rt.CreateObject("Tilt").AddComponent<Ticks>();
        (j.Piston1A, j.Piston2A) = (a, b);
        var f = Rt.CreateObject("Loader").AddComponent<FrontArrow>();
        // Only one end of this pair is set, so the loader has nothing to aim it at and its
        // rotation must stay untouched.
        f.Pis1C = lone;
        host.Frame();
        Assert.True(Vector3.Distance(a.Forward, Vector3.UnitY) < 1e-4f, $"A faces {a.Forward}");
        Assert.True(Vector3.Distance(b.Forward, -Vector3.UnitY) < 1e-4f, $"B faces {b.Forward}");
        Assert.Equal(Quaternion.Identity, lone.Rotation);

        // the aim follows this frame's move
        b.LocalPosition = new Vector3(3, 0, 0);
        // A single frame must be enough: the aim has to be taken after the move, or the cylinders
        // would still face along Y.
        host.Frame();
        Assert.True(Vector3.Distance(a.Forward, Vector3.UnitX) < 1e-4f, $"A faces {a.Forward}");
        Assert.True(Vector3.Distance(b.Forward, -Vector3.UnitX) < 1e-4f, $"B faces {b.Forward}");
    }

    [Fact]
    public void The_loader_aims_its_pairs_in_the_order_T_J_H_K_C()
    {
        // one end shared by every pair: the last pair aimed decides where it faces
        var shared = Part("Shared");
        // Four ends at distance 4, turned 0, 0.7, 1.4 and 2.1 radians about Y, so each lies in a
        // clearly different direction from the shared end at the origin.
        var ends = new[] { "T", "J", "H", "K" }.Select((n, i) => Part(n, Vector3.Transform(Vector3.UnitX * 4, Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f)))).ToArray();
        var f = Rt.CreateObject("Loader").AddComponent<FrontArrow>();
        (f.Pis1T, f.Pis1J, f.Pis1H, f.Pis1K, f.Pis1C) = (shared, shared, shared, shared, shared);
        (f.Pis2T, f.Pis2J, f.Pis2H, f.Pis2K) = (ends[0], ends[1], ends[2], ends[3]); // C's other end unset: skipped
        host.Frame();
        // K is the last pair with both ends set, so its aim must replace those of T, J and H,
        // while C must not disturb it.
        var toK = Vector3.Normalize(ends[3].Position - shared.Position);
        Assert.True(Vector3.Distance(shared.Forward, toK) < 1e-4f, $"the shared end faces {shared.Forward}, not K at {toK}");
    }

    [Fact]
    public void Each_cab_key_swings_its_own_part_open_and_shut_with_the_door_sound()
    {
        var parts = new[] { "DoorL", "DoorR", "WindowL", "WindowR" }.Select(n => Part(n)).ToArray();
        var cabObject = Rt.CreateObject("Cab");
        // The cab plays its door sound through the source on its own object, not through the
        // hydraulic one used by the other tools.
        var cabSound = cabObject.AddComponent<AudioSource>();
        var cab = cabObject.AddComponent<Cabin>();
        (cab.Door_Left, cab.Door_Right, cab.Window_Left, cab.Window_Right) = (parts[0], parts[1], parts[2], parts[3]);
        (cab.keyLeftDoor, cab.keyRightDoor, cab.keyLeftWindow, cab.keyRightWindow) = (Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4);
        (cab.angelFB_LeftDoor, cab.angelFB_RightDoor, cab.angelFB_LeftWindow, cab.angelFB_RightWindow) = (70, 60, 50, 40);
        // The clip is very short next to the three seconds run after each tap, so every tap in the
        // loop has to start the sound anew to be found playing.
        cab.doorS = new AudioClip("door", new float[4410], 44100);
        host.Frame();
        var keys = new[] { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4 };
        var angles = new[] { 70f, 60f, 50f, 40f };
        for (var i = 0; i < 4; i++)
        {
            host.Input.Tap(keys[i]);
            host.Frame();
            Assert.True(cabSound.IsPlaying);
            host.RunFor(3);
            // Compared to whole degrees, because an eased swing closes in on its target and need
            // not hit it exactly.
            Assert.Equal(angles[i], EulerMath.Signed(parts[i].LocalEulerAngles.Y), 0);
            // Parts up to i are open and the later ones still shut: after the second tap the list
            // reads false, false, true, true.
            Assert.Equal(Enumerable.Range(0, 4).Select(k => k > i), cab.Shut);
        }
        host.Input.Tap(Key.Alpha1);
        host.Frame();
        // Read after one frame of closing: 6 % of 70 is 4.2, which leaves the door near 65.8. A
        // door that snapped shut would already read 0.
        var partWay = EulerMath.Signed(parts[0].LocalEulerAngles.Y);
        Assert.InRange(partWay, 60f, 69.9f); // eases, about 6 % of the gap per 50 Hz frame
        host.RunFor(3);
        Assert.Equal(0f, EulerMath.Signed(parts[0].LocalEulerAngles.Y), 0);
        Assert.True(cab.Shut[0]);
    }
}
