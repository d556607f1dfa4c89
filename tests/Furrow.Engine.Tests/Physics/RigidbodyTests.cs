/*
 * Runs bodies in a headless host for a set number of frames or seconds and compares their motion
 * with simple mechanics worked out by hand. Scene helpers build the boxes and bodies, and Driver
 * components run a test's lambda as the simulation advances. Changes to transforms or the
 * hierarchy are followed by at least one frame before the result is read, while impulses are also
 * checked at once. Tolerances leave room for contacts and for integration in steps.
 */
using System.Numerics;
using static Furrow.Engine.Tests.Physics.Scene;

namespace Furrow.Engine.Tests.Physics;

/// <summary>How rigid bodies move: mass, forces, impulses, drag, freezing, kinematic moves and the centre of mass.</summary>
public class RigidbodyTests
{
    [Fact]
    public void A_force_acts_in_the_step_it_is_added_and_a_velocity_follows_from_the_mass()
    {
        using var host = Host();
        var cart = Box(host.Runtime, "cart", Vector3.Zero, Vector3.One);
        var rb = Body(cart, mass: 10);
        rb.UseGravity = false;
        cart.AddComponent<Driver>().Fixed = _ => rb.AddForce(new Vector3(50, 0, 0));
        host.Frame();
        // 50 N on 10 kg is 5 m/s², and one step of 1/50 s gives 0.1 m/s. A force held back until
        // the next step would leave 0 here.
        Assert.Equal(50f / 10 * (1f / 50), rb.Velocity.X, 4); // not a step late
        host.Frames(49);
        Assert.Equal(5f, rb.Velocity.X, 3);
        // One second at 5 m/s² from rest covers ½ * 5 * 1² = 2.5 m. One decimal leaves room for
        // the error of integrating in steps.
        Assert.Equal(2.5f, cart.Transform.Position.X, 1);
    }

    [Fact]
    public void An_impulse_changes_the_velocity_at_once_and_off_the_centre_of_mass_it_turns_the_body()
    {
        using var host = Host();
        var rt = host.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var a = Box(rt, "a", Vector3.Zero, Vector3.One);
        var b = Box(rt, "b", new Vector3(5, 0, 0), Vector3.One);
        var ra = Body(a, mass: 4);
        var rb = Body(b, mass: 4);
        rb.CenterOfMass = new Vector3(0, -0.4f, 0);
        host.Frame();

        ra.AddImpulse(new Vector3(8, 0, 0));
        // 8 N·s on 4 kg is 2 m/s, read before another frame has run.
        Assert.Equal(new Vector3(2, 0, 0), ra.Velocity);
        // through the centre of mass, even an offset one: no turning
        rb.AddImpulse(new Vector3(0, 0, 8), rb.WorldCenterOfMass);
        host.Frames(10);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f, $"spin {rb.AngularVelocity}");
        Assert.Equal(2f, rb.Velocity.Z, 3);
        // through the object's origin, 0.4 m above that centre: it turns about X
        rb.AddImpulse(new Vector3(0, 0, 8), b.Transform.Position);
        host.Frames(10);
        Assert.True(MathF.Abs(rb.AngularVelocity.X) > 1, $"spin {rb.AngularVelocity}");
        // and the object turns about the centre of mass, which moves in a straight line
        Assert.Equal(0f, rb.WorldCenterOfMass.Y + 0.4f, 3);
    }

    [Fact]
    public void Drag_slows_a_body_by_e_to_the_minus_drag_per_second()
    {
        using var host = Host();
        var go = Box(host.Runtime, "puck", Vector3.Zero, Vector3.One);
        var rb = Body(go, mass: 2);
        rb.UseGravity = false;
        rb.Drag = 0.5f;
        rb.Velocity = new Vector3(10, 0, 0);
        host.RunFor(2);
        // Drag 0.5 over 2 s gives an exponent of -1, so about 3.68 of the 10 m/s is left.
        Assert.Equal(10 * MathF.Exp(-1), rb.Velocity.X, 1);
    }

    /// <summary>
    /// Each row holds the constraint, then whether the crate may move and whether it may turn.
    /// </summary>
    public static TheoryData<RigidbodyConstraints, bool, bool> Freezes() => new()
    {
        { RigidbodyConstraints.FreezeAll, false, false },
        { RigidbodyConstraints.FreezePosition, false, true },
        { RigidbodyConstraints.FreezeRotation, true, false },
        { RigidbodyConstraints.None, true, true },
    };

    [Theory]
    [MemberData(nameof(Freezes))]
    public void Frozen_axes_hold_against_gravity_pushes_and_a_hit_and_unfrozen_it_falls(RigidbodyConstraints constraints, bool moves, bool turns)
    {
        using var host = Host();
        var rt = host.Runtime;
        var crate = Box(rt, "crate", new Vector3(0, 3, 0), Vector3.One);
        var rb = Body(crate, mass: 20);
        rb.Constraints = constraints;
        var ball = rt.CreateObject("ball");
        // The ball's front starts 3.2 m from the crate's left face and needs 0.4 s at 8 m/s. The
        // turn is measured after about 0.22 s, so it comes from the impulse alone.
        ball.Transform.Position = new Vector3(-4, 3.3f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        var rball = Body(ball, mass: 20);
        rball.UseGravity = false;
        rball.Velocity = new Vector3(8, 0, 0);
        host.Frame();
        // The arm (0.5, 0.5, 0) crossed with the push gives (15, -15, 0), a turn about both X and
        // Y, while the push itself adds 30 / 20 = 1.5 m/s along Z where movement is free.
        rb.AddImpulse(new Vector3(0, 0, 30), crate.Transform.Position + new Vector3(0.5f, 0.5f, 0));
        host.RunFor(0.2);
        // W is the cosine of half the angle. The absolute value is taken because a quaternion and
        // its negative are the same rotation, and the cap at 1 keeps rounding from making Acos
        // return NaN. The result can't exceed half a turn, so it has to be read early, before the
        // crate spins further.
        var turned = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(crate.Transform.Rotation.W))); // well under half a turn
        host.RunFor(0.8);

        var moved = Vector3.Distance(crate.Transform.Position, new Vector3(0, 3, 0));
        Assert.True(moves ? moved > 0.5f : moved < 1e-3f, $"moved {moved} m");
        Assert.True(turns ? turned > 0.2f : turned < 1e-3f, $"turned {turned} rad");
        // Checked only where the position is frozen: a crate that falls may have left the ball's
        // path before it arrives.
        if (!moves) Assert.True(ball.Transform.Position.X < 0, "the ball went through the crate");

        rb.Constraints = RigidbodyConstraints.None;
        var y = crate.Transform.Position.Y;
        host.RunFor(0.5);
        // Falling from rest at 9.81 m/s² covers about 1.2 m in half a second, so 0.9 leaves a
        // margin.
        Assert.True(crate.Transform.Position.Y < y - 0.9f, "unfrozen, it falls");
    }

    [Fact]
    public void A_two_tonne_box_rests_on_a_twenty_kilo_box_for_ten_seconds()
    {
        using var host = Host();
        var rt = host.Runtime;
        Ground(rt);
        var light = Box(rt, "light", new Vector3(0, 0.5f, 0), Vector3.One);
        Body(light, mass: 20);
        // The boxes start exactly touching at y = 1, with the upper one a hundred times heavier.
        // The contact has to carry that load without the light box being squeezed into the ground
        // or the heavy one tipping.
        var heavy = Box(rt, "heavy", new Vector3(0, 1.5f, 0), new Vector3(2, 1, 4));
        Body(heavy, mass: 2000);
        host.RunFor(10);

        Assert.True(Vector3.Distance(heavy.Transform.Position, new Vector3(0, 1.5f, 0)) < 0.05f, $"heavy at {heavy.Transform.Position}");
        Assert.True(Vector3.Distance(light.Transform.Position, new Vector3(0, 0.5f, 0)) < 0.05f, $"light at {light.Transform.Position}");
        Assert.True(Vector3.Dot(heavy.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_pushes_a_crate_and_stops_where_it_was_sent()
    {
        using var host = Host();
        var rt = host.Runtime;
        Ground(rt);
        var crate = Box(rt, "crate", new Vector3(2, 0.5f, 0), Vector3.One);
        Body(crate, mass: 50);
        var blade = Box(rt, "blade", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1, 3));
        var rb = Body(blade, kinematic: true);
        var target = new Vector3(6, 0.5f, 0);
        blade.AddComponent<Driver>().Fixed = d =>
        {
            var step = target - d.Transform.Position;
            var max = 2f * d.Time.DeltaTime;
            // A full step is 2 m/s times the step time; the last one is just the remainder, so the
            // blade lands on the target instead of swinging around it. At the target the step is
            // zero and takes the second branch, which avoids normalizing a zero vector.
            rb.MovePosition(d.Transform.Position + (step.Length() > max ? Vector3.Normalize(step) * max : step));
        };
        // 6 m at 2 m/s takes 3 s. The remaining second lets the blade stand still, which the zero
        // velocity below depends on.
        host.RunFor(4);

        Assert.Equal(target, blade.Transform.Position);
        // Touching boxes have centres 0.25 + 0.5 = 0.75 apart, so a crate pushed all the way is
        // near 6.75.
        Assert.True(crate.Transform.Position.X > 6.6f, $"the crate is at {crate.Transform.Position}");
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_static_collider_moved_by_code_sweeps_and_pushes_a_crate_but_a_far_move_places_it()
    {
        using var host = Host();
        var rt = host.Runtime;
        Ground(rt);
        var crate = Box(rt, "crate", new Vector3(2, 0.5f, 0), Vector3.One);
        Body(crate, mass: 50);
        var gate = Box(rt, "gate", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1, 3));
        var moving = true;
        gate.AddComponent<Driver>().Frame = d =>
        {
            if (moving) d.Transform.Position += new Vector3(1.5f, 0, 0) * d.Time.DeltaTime;
        };
        host.RunFor(3);
        // Stops the driver, so the later jump is the gate's only movement.
        moving = false;
        // The gate covers about 4.5 m and meets the crate after 1.25 m. In contact the centres are
        // 0.75 apart, and 0.7 allows slight overlap.
        Assert.True(crate.Transform.Position.X > gate.Transform.Position.X + 0.7f, $"crate {crate.Transform.Position}, gate {gate.Transform.Position}");

        // a jump of 50 m is a placement: nothing is swept on the way
        var bystander = Box(rt, "bystander", new Vector3(30, 0.5f, 0), Vector3.One);
        Body(bystander, mass: 50);
        host.RunFor(1.5);
        gate.Transform.Position = new Vector3(55, 0.5f, 0);
        host.RunFor(1);
        Assert.Equal(30f, bystander.Transform.Position.X, 2);
        Assert.True(rt.Physics.Raycast(new Vector3(55, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(gate.GetComponent<Collider>(), hit.Collider);
    }

    [Fact]
    public void Setting_a_dynamic_bodys_transform_places_it_and_keeps_its_velocity()
    {
        using var host = Host();
        var go = Box(host.Runtime, "crate", Vector3.Zero, Vector3.One);
        var rb = Body(go, mass: 5);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        host.Frames(10);
        go.Transform.Position = new Vector3(100, 0, 0);
        host.Frame();
        // The placement comes first and the kept velocity then acts for one step: 100 + 1 * 0.02.
        Assert.Equal(100.02f, go.Transform.Position.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_child_collider_moved_against_its_body_moves_its_shape_and_a_scaled_object_scales_its_shape()
    {
        using var host = Host();
        var rt = host.Runtime;
        var loader = rt.CreateObject("loader");
        var rb = Body(loader, mass: 500, kinematic: true);
        var bucket = Box(rt, "bucket", new Vector3(0, 0, 2), Vector3.One, parent: loader.Transform);
        host.Frame();
        Assert.Same(rb, bucket.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.True(rt.Physics.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // The bucket's top starts at 0.5, which the ray from 5 meets after 4.5. Raising it by 1
        // puts the top at 1.5, and a height of 3 then puts it at 1 + 1.5 = 2.5. Each change gets a
        // frame before the ray is cast.
        bucket.Transform.LocalPosition = new Vector3(0, 1, 2);
        host.Frame();
        Assert.True(rt.Physics.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out hit));
        Assert.Equal(3.5f, hit.Distance, 3);

        bucket.Transform.LocalScale = new Vector3(1, 3, 1);
        host.Frame();
        Assert.True(rt.Physics.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out hit));
        Assert.Equal(2.5f, hit.Distance, 3);
    }

    [Fact]
    public void Colliders_join_the_nearest_body_and_go_static_or_up_when_it_goes()
    {
        using var host = Host();
        var rt = host.Runtime;
        var truck = rt.CreateObject("truck");
        var truckBody = Body(truck, mass: 3000, kinematic: true);
        var trailer = rt.CreateObject("trailer", truck.Transform);
        var trailerBody = Body(trailer, mass: 800, kinematic: true);
        var bed = Box(rt, "bed", Vector3.Zero, Vector3.One, parent: trailer.Transform).GetComponent<Collider>()!;
        host.Frame();
        Assert.Same(trailerBody, bed.AttachedRigidbody);

        // Removes only the body component. The trailer object stays under the truck, so the search
        // upwards from the bed now ends at the truck's body.
        rt.Destroy(trailerBody);
        host.Frame();
        Assert.Same(truckBody, bed.AttachedRigidbody);

        // With no body left above it, the bed must stay in the world as a static collider, not
        // drop out with its former owner.
        trailer.Transform.SetParent(null);
        host.Frame();
        Assert.Null(bed.AttachedRigidbody);
        Assert.True(bed.IsInWorld);
        Assert.True(rt.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit) && hit.Collider == bed);
    }

    [Fact]
    public void Triangle_colliders_refuse_to_be_triggers_or_part_of_a_dynamic_body()
    {
        using var host = new Furrow.Engine.Testing.HeadlessHost();
        var rt = host.Runtime;
        var hull = rt.CreateObject("hull");
        Body(hull, mass: 1000);
        var mesh = hull.AddComponent<MeshCollider>();
        mesh.SetMesh([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [0, 1, 2]);
        // A trigger mesh and a zero mass are refused at once by an exception. The mesh on a
        // dynamic body is not: after a frame it is out of the world, and the host's errors mention
        // "kinematic".
        Assert.Throws<InvalidOperationException>(() => mesh.IsTrigger = true);
        Assert.Throws<ArgumentOutOfRangeException>(() => hull.GetComponent<Rigidbody>()!.Mass = 0);
        host.Frame();

        Assert.False(mesh.IsInWorld);
        Assert.Contains(host.Errors, e => e.Contains("kinematic"));
    }
}
