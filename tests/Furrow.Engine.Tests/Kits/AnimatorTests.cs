using System.Numerics;

namespace Furrow.Engine.Tests.Kits;

public class AnimatorTests
{
    [Fact]
    public void The_door_swings_open_over_a_second_and_shuts_again()
    {
        using var host = KitWorld.Host();
        var door = host.Runtime.CreateObject("Door");
        door.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var animator = door.AddComponent<Animator>();
        animator.Controller = "Door";
        host.Frames(5);
        Assert.Equal(0f, Swing(door), 0.01f);

        animator.SetBool("Open", true);
        var angles = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            angles.Add(Swing(door));
        }
        Assert.Equal("Open", animator.CurrentState);
        Assert.InRange(angles[24], 30f, 70f); // half way through, about half open
        Assert.Equal(90f, angles[^1], 0.01f);
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second >= p.First - 1e-3f), "the door went back while opening");

        animator.SetBool("Close", true);
        host.RunFor(1.2);
        Assert.Equal("Shut", animator.CurrentState);
        Assert.Equal(0f, Swing(door), 0.01f);
        // it stays shut while Close holds, though Open is still set
        host.RunFor(1);
        Assert.Equal(0f, Swing(door), 0.01f);
    }

    [Fact]
    public void Walking_swings_arms_and_legs_in_opposition_and_standing_barely_moves_them()
    {
        using var host = KitWorld.Host();
        var (character, animator) = Character(host.Runtime);
        var armL = character.Transform.Find("ArmL")!;
        var legL = character.Transform.Find("LegL")!;
        host.Frames(3);
        var (idleArm, _) = Range(host, armL, legL);
        Assert.True(idleArm < 10, $"standing, the arm swung {idleArm:0.0}°");

        animator.SetFloat("velocityX", 0.6f);
        animator.SetFloat("velocityY", 0.8f);
        host.Frames(10);
        var (arm, leg) = Range(host, armL, legL);
        Assert.InRange(arm, 50f, 62f);
        Assert.InRange(leg, 60f, 72f);
        // when the left arm is forward the left leg is back
        var armSwing = SignedSwing(armL);
        var legSwing = SignedSwing(legL);
        Assert.True(armSwing * legSwing <= 0, $"arm {armSwing:0} and leg {legSwing:0} swing together");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void With_root_motion_the_climb_carries_the_character_up_and_forward(float yaw)
    {
        using var host = KitWorld.Host();
        var (character, animator) = Character(host.Runtime);
        character.Transform.Position = new Vector3(3, 0, 4);
        character.Transform.Rotation = KitQueries.Yaw(yaw);
        animator.ApplyRootMotion = true;
        host.Frame();
        var start = character.Transform.Position;
        var forward = character.Transform.Forward;
        animator.SetBool("Climb", true);
        host.RunFor(0.75);
        var halfway = character.Transform.Position - start;
        host.RunFor(1.5);
        var moved = character.Transform.Position - start;
        Assert.Equal(1.2f, moved.Y, 0.01f);
        Assert.Equal(0.9f, Vector3.Dot(moved, forward), 0.01f);
        Assert.Equal(1.5f, moved.Length(), 0.02f);
        Assert.InRange(halfway.Y, 0.3f, 0.9f);
        // holding the end pose it moves no more
        host.RunFor(1);
        Assert.True(Vector3.Distance(start + moved, character.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Without_root_motion_the_climb_plays_in_place_and_reports_its_motion()
    {
        using var host = KitWorld.Host();
        var (character, animator) = Character(host.Runtime);
        host.Frame();
        animator.SetBool("Climb", true);
        var reported = Vector3.Zero;
        for (var i = 0; i < 100; i++)
        {
            host.Frame();
            reported += animator.DeltaPosition;
        }
        Assert.Equal(Vector3.Zero, character.Transform.Position);
        Assert.Equal(1.2f, reported.Y, 0.01f);
        Assert.True(SignedSwing(character.Transform.Find("ArmL")!) > 20, "the arms stayed down");
    }

    [Fact]
    public void The_sit_trigger_poses_the_character_seated_once_and_is_used_up()
    {
        using var host = KitWorld.Host();
        var (character, animator) = Character(host.Runtime);
        host.Frame();
        animator.SetTrigger("Sit");
        host.RunFor(0.5);
        Assert.Equal("Sit", animator.CurrentState);
        Assert.Equal(90f, SignedSwing(character.Transform.Find("LegL")!), 0.5f);
        animator.SetTrigger("Stand");
        host.RunFor(0.5);
        Assert.Equal("Locomotion", animator.CurrentState);
        host.RunFor(0.5);
        // Sit was used up on the way in, so the character does not sit down again
        Assert.Equal("Locomotion", animator.CurrentState);
    }

    [Fact]
    public void The_trailer_bed_tips_up_and_comes_down()
    {
        using var host = KitWorld.Host();
        var trailer = host.Runtime.CreateObject("Trailer");
        var bed = host.Runtime.CreateObject("Bed", trailer.Transform);
        bed.Transform.LocalPosition = new Vector3(0, 1, 2);
        var animator = trailer.AddComponent<Animator>();
        animator.Controller = "TrailerBed";
        animator.SetBool("Tip", true);
        host.RunFor(1.25);
        Assert.InRange(SignedSwing(bed.Transform), 15f, 30f);
        host.RunFor(1.5);
        Assert.Equal(45f, SignedSwing(bed.Transform), 0.01f);
        // the front rises: the bed's forward points up
        Assert.True(bed.Transform.Forward.Y > 0.6f);
        animator.SetBool("Tip", false);
        host.RunFor(2.7);
        Assert.Equal(0f, SignedSwing(bed.Transform), 0.01f);
        Assert.Equal(new Vector3(0, 1, 2), bed.Transform.LocalPosition);
    }

    public static TheoryData<Action<Animator>, string> Misuses => new()
    {
        { a => a.Controller = "Dor", "no built-in animator controller 'Dor' (did you mean 'Door'?)" },
        { a => a.SetBool("Opem", true), "no parameter 'Opem' (did you mean 'Open'?)" },
        { a => a.SetFloat("Open", 1), "'Open' is a Bool parameter of 'Door', not a Float" },
        { a => a.SetTrigger("Close"), "'Close' is a Bool parameter of 'Door', not a Trigger" },
        { a => a.Play("Ajar"), "has no state 'Ajar'" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_is_refused_with_what_there_is(Action<Animator> misuse, string message)
    {
        using var host = KitWorld.Host();
        var animator = host.Runtime.CreateObject("Door").AddComponent<Animator>();
        animator.Controller = "Door";
        var ex = Assert.ThrowsAny<ArgumentException>(() => misuse(animator));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_character_without_a_part_the_controller_moves_is_reported()
    {
        using var host = KitWorld.Host();
        var go = host.Runtime.CreateObject("Scarecrow");
        go.AddComponent<Animator>().Controller = "Character";
        host.Frame();
        Assert.Contains(host.Errors, e => e.Contains("moves a part 'ArmL'") && e.Contains("'Scarecrow'"));
    }

    private static (GameObject, Animator) Character(Runtime rt)
    {
        var go = rt.CreateObject("Farmer");
        foreach (var (name, x, y) in new[] { ("ArmL", -0.3f, 1.4f), ("ArmR", 0.3f, 1.4f), ("LegL", -0.12f, 0.9f), ("LegR", 0.12f, 0.9f) })
            KitWorld.Visual(rt, name, go.Transform, new Vector3(x, y, 0), MeshShape.Box, new Vector3(0.15f, 0.7f, 0.15f));
        var animator = go.AddComponent<Animator>();
        animator.Controller = "Character";
        return (go, animator);
    }

    /// <summary>The door's turn about Y from where it stood, degrees.</summary>
    private static float Swing(GameObject door) => EulerMath.Signed(door.Transform.LocalEulerAngles.Y - 30);

    /// <summary>How far a part swings forward about its X axis, degrees (forward is positive).</summary>
    private static float SignedSwing(Transform part)
    {
        var down = Vector3.Transform(-Vector3.UnitY, part.LocalRotation);
        return MathF.Atan2(-down.Z, -down.Y) * 180 / MathF.PI;
    }

    /// <summary>The range of swing of two parts over a second of play.</summary>
    private static (float, float) Range(Testing.HeadlessHost host, Transform a, Transform b)
    {
        float aMin = float.MaxValue, aMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue;
        for (var i = 0; i < 50; i++)
        {
            host.Frame();
            var sa = SignedSwing(a);
            var sb = SignedSwing(b);
            (aMin, aMax, bMin, bMax) = (MathF.Min(aMin, sa), MathF.Max(aMax, sa), MathF.Min(bMin, sb), MathF.Max(bMax, sb));
        }
        return (aMax - aMin, bMax - bMin);
    }
}
