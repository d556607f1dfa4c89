/*
 * Checks which collision callbacks solid colliders receive, and what those callbacks carry. The
 * tests build bodies with the Scene helpers, attach a Recorder through Listen, run the host for a
 * few seconds and then count what was heard. Listeners go on before the host runs, because a
 * Recorder notes only what reaches it while attached. The counts matter most: a contact that
 * lasts, or that spans many triangles, must be reported once, while a new meeting after a
 * separation must be reported again.
 */
using System.Numerics;
using static Furrow.Engine.Tests.Physics.Scene;

namespace Furrow.Engine.Tests.Physics;

/// <summary>OnCollisionEnter between solid colliders: once per pair, on both sides, with the other's tag.</summary>
public class ContactTests
{
    [Fact]
    public void A_crate_landing_on_the_ground_is_one_contact_for_each_side_with_the_others_tag_and_normal()
    {
        using var host = Host();
        var rt = host.Runtime;
        var ground = Ground(rt);
        var crate = Box(rt, "crate", new Vector3(0, 3, 0), Vector3.One, tag: "Crate");
        Body(crate, mass: 50);
        var crateEars = Listen(crate);
        var groundEars = Listen(ground);
        host.RunFor(4); // lands, settles, sleeps

        var hit = Assert.Single(crateEars.Heard, h => h.Kind == "collision");
        Assert.Equal("Ground", hit.Other.Tag);
        // The normal points from the other collider towards the listener: up for the crate, down
        // for the ground.
        Assert.True(Vector3.Dot(hit.Collision!.Normal, Vector3.UnitY) > 0.99f, $"normal {hit.Collision.Normal}");
        // The crate's underside falls 2.5 m; at 9.81 m/s² that ends near 7 m/s, so 5 leaves a
        // margin.
        Assert.True(hit.Collision.RelativeVelocity.Y < -5, $"it hit at {hit.Collision.RelativeVelocity}");
        Assert.InRange(hit.Collision.Point.Y, -0.05f, 0.05f);
        var felt = Assert.Single(groundEars.Heard, h => h.Kind == "collision");
        Assert.Equal("Crate", felt.Other.Tag);
        Assert.True(Vector3.Dot(felt.Collision!.Normal, -Vector3.UnitY) > 0.99f);
        Assert.Same(crate.GetComponent<Rigidbody>(), felt.Collision.Rigidbody);
        // Rigidbody is that of the other side, and the ground has a collider but no body.
        Assert.Null(hit.Collision.Rigidbody);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
    }

    [Fact]
    public void A_ball_rolling_over_many_terrain_triangles_touches_the_terrain_once()
    {
        using var host = Host();
        var rt = host.Runtime;
        var land = rt.CreateObject("land");
        land.Tag = "Terrain";
        var grid = land.AddComponent<HeightGrid>();
        grid.Columns = 41;
        grid.Rows = 41;
        grid.CellSize = 1;
        // All heights are zero, so the land is flat and only its division into triangles could
        // cause repeated contacts.
        grid.Heights = new float[41 * 41];
        land.AddComponent<TerrainCollider>();
        var ball = rt.CreateObject("ball");
        ball.Transform.Position = new Vector3(-15, 0.6f, 0.3f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = Body(ball, mass: 5);
        rb.Velocity = new Vector3(6, 0, 0);
        var ears = Listen(ball);
        host.RunFor(4); // sliding turns to rolling at 5/7 of the speed: about 4.3 m/s

        // Shows that it crossed at least 15 cells; a ball that stuck would also report a single
        // contact.
        Assert.True(ball.Transform.Position.X > 0, $"the ball only reached {ball.Transform.Position}");
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.6f);
        var hit = Assert.Single(ears.Heard, h => h.Kind == "collision");
        Assert.Equal("Terrain", hit.Other.Tag);
    }

    [Fact]
    public void Two_crates_that_meet_twice_are_two_contacts_and_a_trigger_is_none()
    {
        using var host = Host();
        var rt = host.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var a = Box(rt, "a", new Vector3(-3, 0, 0), Vector3.One, tag: "A");
        var b = Box(rt, "b", new Vector3(3, 0, 0), Vector3.One, tag: "B");
        // Spans −4 to 4 on each axis, so both crates start inside it.
        var zone = Box(rt, "zone", Vector3.Zero, new Vector3(8, 8, 8), trigger: true);
        var ra = Body(a, mass: 10);
        var rb = Body(b, mass: 10);
        var ears = Listen(a);
        ra.Velocity = new Vector3(3, 0, 0);
        rb.Velocity = new Vector3(-3, 0, 0);
        // The facing sides are 5 m apart and close at 6 m/s, so they meet after about 0.83 s.
        host.RunFor(1.5);
        // they bounce apart (or stop); send them together again
        ra.Velocity = new Vector3(-2, 0, 0);
        rb.Velocity = new Vector3(2, 0, 0);
        host.RunFor(1);
        ra.Velocity = new Vector3(3, 0, 0);
        rb.Velocity = new Vector3(-3, 0, 0);
        host.RunFor(1.5);

        Assert.Equal(2, ears.Count("collision", b.GetComponent<Collider>()));
        Assert.Equal(0, ears.Count("collision", zone.GetComponent<Collider>()));
        // The trigger was noticed, but as an enter, and only once although the crates met twice.
        Assert.Equal(1, ears.Count("enter", zone.GetComponent<Collider>()));
    }
}
