/*
 * Tests walking, the door volumes, the timed boarding and the hand-over from character to tractor.
 * Each test builds its own PlayerRig, so no position, input or level carries over. A test sets
 * input axes, moves a body into a volume or calls a button's handler, then lets the host run
 * frames or simulated seconds and reads the active flags, animator values and camera targets.
 * Moves into a volume come after the rig's first frame, when the components are running.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Player;

/// <summary>Walking, the door volumes, boarding and the switch between on foot and driving.</summary>
public sealed class ControlTests
{
    [Fact]
    public void The_scene_starts_on_foot_with_four_control_groups_and_everything_following_the_character()
    {
        using var rig = new PlayerRig();
        // The rig creates the six groups hidden, so the four that are on were turned on by the
        // scene start.
        Assert.Equal([true, true, true, true, false, false], Enumerable.Range(0, 6).Select(i => rig.Obj($"Controls{i}").ActiveSelf));
        Assert.False(rig.Vehicle.CanControl);
        Assert.Same(rig.Character.Transform, rig.Obj("Camera").GetComponent<ChaseCamera>()!.Target);
        Assert.Same(rig.Character.Transform, rig.Obj("Map").GetComponent<Minimap>()!.Target);
        Assert.False(rig.Obj("Truck").ActiveSelf);

        // Adds the fifth group to the four already on and moves control and the camera to the
        // tractor in the same call, with no frame between.
        rig.Control.CarControls();
        Assert.Equal([true, true, true, true, true, false], Enumerable.Range(0, 6).Select(i => rig.Obj($"Controls{i}").ActiveSelf));
        Assert.True(rig.Vehicle.CanControl);
        Assert.Same(rig.Tractor.Transform, rig.Obj("Camera").GetComponent<ChaseCamera>()!.Target);
        Assert.True(rig.Character.ActiveSelf); // the quick switch neither hides the character nor starts the engine
        Assert.False(rig.Vehicle.EngineRunning);
    }

    [Fact]
    public void Level_5_places_the_truck_and_shows_the_fill_pile()
    {
        // The level is a constructor argument because it must be set before the rig runs its first
        // frame; the default level 2 leaves the truck hidden.
        using var rig = new PlayerRig(level: 5);
        Assert.True(rig.Obj("Truck").ActiveSelf && rig.Obj("PileFill").ActiveSelf);
        Assert.Equal(new Vector3(26.61f, 0.3188276f, 60.73f), rig.Obj("Truck").Transform.LocalPosition);
    }

    // vertical, horizontal, controllable, climbing → velocityX, Climb, moved, turned
    [Theory]
    [InlineData(1f, 0f, true, false, 1f, false, true, false)]
    [InlineData(-1f, 0f, true, false, 1f, false, true, false)] // backwards shows the forward values
    [InlineData(0.01f, 0f, true, false, 1f, false, true, false)]
    [InlineData(0f, 0f, true, false, 0f, false, false, false)]
    [InlineData(0f, 0f, true, true, 0.5f, true, false, false)] // climbing keeps the last walk values
    [InlineData(1f, 1f, false, false, 0f, false, false, true)]    // not controllable: no walking, still turning
    [InlineData(0f, -1f, true, false, 0f, false, false, true)]
    public void Walking_table(float vertical, float horizontal, bool controllable, bool climbing,
        float velocityX, bool climb, bool moves, bool turns)
    {
        using var rig = new PlayerRig();
        // The character is placed at y = 1 and has to drop onto the ground; walking is measured
        // after that.
        rig.Host.RunFor(1); // settle on the ground
        rig.Walker.isControllable = controllable;
        rig.Walker.isClimb = climbing;
        // Written after the settling run, whose idle steps could overwrite it with 0. If 0.5 is
        // still there at the end, the walker wrote nothing.
        rig.Person.SetFloat("velocityX", 0.5f); // a marker that a write would overwrite
        var start = rig.Character.Transform.Position;
        var facing = rig.Character.Transform.Forward;
        rig.Host.Input.SetAxis("Vertical", vertical);
        rig.Host.Input.SetAxis("Horizontal", horizontal);
        rig.Host.RunFor(0.5);
        // The limit of 0.05 also catches speed scaled by input: at 2 units a second, an axis of
        // 0.01 would give 0.01 in half a second and fail its row, so a slight push must walk at
        // full speed.
        var moved = Vector3.Distance(Flat(start), Flat(rig.Character.Transform.Position)) > 0.05f;
        // A dot product of 0.999 is an angle of about 2.6 degrees, so small physics jitter does
        // not count as a turn.
        var turned = Vector3.Dot(facing, rig.Character.Transform.Forward) < 0.999f;
        Assert.Equal((moves, turns), (moved, turned));
        // Overrides the table when walking is off but the axis is pushed. The row (1, 1, false,
        // false) lists 0, yet !false && 1 != 0 holds, so the marker 0.5 is expected.
        var expectedX = !controllable && vertical != 0 ? 0.5f : velocityX; // no write at all when walking is off
        Assert.Equal(expectedX, rig.Person.GetFloat("velocityX"));
        Assert.Equal(0f, rig.Person.GetFloat("velocityY"));
        Assert.Equal(climb, rig.Person.GetBool("Climb"));
    }

    /// <summary>
    /// Drops the height, so that falling or settling does not count as walking.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    [Fact]
    public void A_positive_horizontal_turns_the_character_to_its_right()
    {
        using var rig = new PlayerRig();
        // Taken before the turn, since the right vector moves with the character.
        var right = rig.Character.Transform.Right;
        rig.Host.Input.SetAxis("Horizontal", 1);
        rig.Host.RunFor(0.5);
        // The dot product with the old right is the sine of the angle turned: above 0.5 means more
        // than 30 degrees to the right, and a left turn gives a negative value.
        Assert.True(Vector3.Dot(rig.Character.Transform.Forward, right) > 0.5f);
    }

    [Fact]
    public void Walking_forward_goes_where_the_character_faces()
    {
        using var rig = new PlayerRig();
        var start = rig.Character.Transform.Position;
        var facing = rig.Character.Transform.Forward;
        rig.Host.Input.SetAxis("Vertical", 1);
        rig.Host.RunFor(1);
        // Projects the movement onto the starting direction, so sideways drift adds nothing and
        // walking backwards comes out negative.
        var walked = Vector3.Dot(rig.Character.Transform.Position - start, facing);
        Assert.InRange(walked, 1.6f, 2.2f); // 2 m/s for 1 s
    }

    [Fact]
    public void Holding_P_fires_Sit_every_physics_step()
    {
        using var rig = new PlayerRig();
        var fired = 0;
        rig.Person.TriggerSet += name => { if (name == "Sit") fired++; };
        rig.Host.Input.Hold(Key.P);
        rig.Host.Frames(10);
        // Ten frames give ten triggers: the key is read as held, one firing per step, rather than
        // once when it goes down.
        Assert.Equal(10, fired);
    }

    [Fact]
    public void A_door_volume_shows_its_button_snaps_the_character_and_removes_walking()
    {
        using var rig = new PlayerRig();
        // Three units from the centre is outside the volume, which reaches 0.75 from its centre,
        // so the next move is a real entry.
        rig.Character.Transform.Position = rig.LeftVolume.Transform.Position + new Vector3(0, 0, 3);
        rig.Host.Frames(3);
        rig.Character.Transform.Position = rig.LeftVolume.Transform.Position;
        rig.Host.Frames(3);
        Assert.True(rig.Obj("LeftDoorButton").ActiveSelf);
        Assert.False(rig.Obj("RightDoorButton").ActiveSelf);
        Assert.False(rig.Walker.isControllable);
        Assert.False(rig.LeftVolume.GetComponent<MeshRenderer>()!.Visible);
        // The volume is turned 90 degrees and the character starts unturned, a dot product of
        // about 0.71; only a snap to the volume's rotation brings it above 0.999.
        Assert.True(Quaternion.Dot(rig.LeftVolume.Transform.Rotation, rig.Character.Transform.Rotation) > 0.999f);

        rig.Character.Transform.Position = new Vector3(0, 1, 20);
        rig.Host.Frames(3);
        Assert.False(rig.Obj("LeftDoorButton").ActiveSelf || rig.Obj("RightDoorButton").ActiveSelf);
    }

    [Fact]
    public void The_right_door_only_swings_open_and_shut()
    {
        using var rig = new PlayerRig();
        var door = rig.Obj("DoorRight").GetComponent<Animator>()!;
        rig.RightVolume.rightButtonClicked();
        Assert.Equal((true, false), (door.GetBool("Open"), door.GetBool("Close")));
        rig.RightVolume.rightButtonClicked();
        Assert.Equal((false, true), (door.GetBool("Open"), door.GetBool("Close")));
        // Longer than the 6 s that boarding takes from the left door, so a boarding started by the
        // right one would have handed over control by now.
        rig.Host.RunFor(7);
        Assert.False(rig.Vehicle.CanControl);
    }

    /// <summary>
    /// The level decides whether folkcontrol appears at the hand-over: shown on level 1, hidden on
    /// level 2.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Boarding_climbs_at_2_s_seats_the_driver_at_3_5_s_and_hands_over_at_6_s(int level, bool liftPanel)
    {
        using var rig = new PlayerRig(level);
        rig.LeftVolume.leftButtonClicked();
        Assert.False(rig.Obj("LeftDoorButton").GetComponent<Button>()!.Interactable);
        Assert.True(rig.Obj("DoorLeft").GetComponent<Animator>()!.GetBool("Open"));

        // The runs add up to 1.98, 2.02, 3.46, 3.50, 5.94 and 6.02 s, checking shortly before and
        // at or just after each step. Changing one run shifts the later checks.
        rig.Host.RunFor(1.98);
        Assert.False(rig.Walker.isClimb);
        rig.Host.RunFor(0.04);
        Assert.True(rig.Walker.isClimb && rig.Person.ApplyRootMotion);

        rig.Host.RunFor(1.44);
        Assert.False(rig.Obj("SeatedDriver").ActiveSelf);
        rig.Host.RunFor(0.04);
        Assert.True(rig.Obj("SeatedDriver").ActiveSelf);
        Assert.False(rig.Character.ActiveSelf);
        Assert.True(rig.Obj("DoorLeft").GetComponent<Animator>()!.GetBool("Close"));
        Assert.Same(rig.Tractor.Transform, rig.Obj("Camera").GetComponent<ChaseCamera>()!.Target);
        // At 3.5 s the camera already follows the tractor, but the vehicle takes no input until
        // the last wait is over.
        Assert.False(rig.Vehicle.CanControl);

        rig.Host.RunFor(2.44);
        Assert.False(rig.Vehicle.CanControl);
        rig.Host.RunFor(0.08);
        Assert.True(rig.Vehicle.CanControl && rig.Vehicle.EngineRunning);
        Assert.True(rig.Obj("btnBreak").ActiveSelf);
        Assert.Equal(liftPanel, rig.Obj("folkcontrol").ActiveSelf);
        Assert.Same(rig.Tractor.Transform, rig.Obj("Map").GetComponent<Minimap>()!.Target);
    }

    [Fact]
    public void A_pause_stretches_the_boarding_waits()
    {
        using var rig = new PlayerRig();
        rig.LeftVolume.leftButtonClicked();
        rig.Host.RunFor(1);
        rig.Runtime.Time.TimeScale = 0;
        // Ten seconds would cover the whole boarding if the waits ignored the time scale.
        rig.Host.RunFor(10);
        Assert.False(rig.Walker.isClimb);
        rig.Runtime.Time.TimeScale = 1;
        // 1 s before the pause and 1.1 s after it make 2.1 s of game time, just past the 2 s
        // climb.
        rig.Host.RunFor(1.1);
        Assert.True(rig.Walker.isClimb);
    }

    [Fact]
    public void The_pinning_volume_freezes_the_tractor_at_its_pose_every_time_it_enters()
    {
        using var rig = new PlayerRig();
        var pin = rig.Runtime.CreateObject("Pin");
        pin.Transform.Position = new Vector3(30, 2, 30);
        pin.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var box = pin.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 4, 4);
        pin.AddComponent<MeshRenderer>();
        pin.AddComponent<Furrow.Game.Player.RepositionTractor>();
        // Lets the script start with the tractor still away, so the move below is an entry.
        rig.Host.Frame();

        // Off the pin's centre by 0.5 in height and 1 in depth, yet inside the 4-unit box, so
        // ending within 0.01 of the centre shows that the tractor was moved.
        rig.Tractor.Transform.Position = new Vector3(30, 1.5f, 31);
        rig.Host.Frames(3);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rig.Tractor.GetComponent<Rigidbody>()!.Constraints);
        Assert.True(Vector3.Distance(new Vector3(30, 2, 30), rig.Tractor.Transform.Position) < 0.01f);
        Assert.False(pin.GetComponent<MeshRenderer>()!.Visible);
    }
}
