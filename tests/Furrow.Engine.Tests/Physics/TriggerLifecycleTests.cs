/*
 * Runs whole physics scenes and checks what each side of a trigger pair hears. A table maps a
 * scene name to a builder that fills a runtime, puts a recorder on both sides and returns them
 * with the running time and whether the visit ends. The theory runs each entry through the same
 * checks, while three facts fetch entries by name and look closer at sleeping, pushing and
 * compound bodies. Renaming a key or changing a scene's numbers therefore also affects those
 * facts. Builders only set the scene up; the test must then run the host before it reads a
 * recorder.
 */
using System.Numerics;
using Furrow.Engine.Testing;
using static Furrow.Engine.Tests.Physics.Scene;

namespace Furrow.Engine.Tests.Physics;

/// <summary>Trigger enter, stay and exit through whole passes, one scene per kind of pair.</summary>
public class TriggerLifecycleTests
{
    /// <summary>A trigger, the colliders that visit it (each with a recorder on its own object) and how long to watch.</summary>
    public sealed record Case(Recorder Zone, Collider ZoneCollider, (Collider Visitor, Recorder Side)[] Visitors, double Seconds, bool Leaves);

    /// <summary>
    /// The values are functions, so a scene is built only when a test asks for it, in that test's
    /// own runtime. The keys double as the test names.
    /// </summary>
    private static readonly Dictionary<string, Func<Runtime, Case>> cases = new()
    {
        ["dynamic box falls through a static trigger"] = rt =>
        {
            var zone = Box(rt, "zone", Vector3.Zero, new Vector3(4, 2, 4), trigger: true);
            // The zone spans y -1 to 1 and the crate's underside starts at 3.5, so it falls 2.5 to
            // touch the zone and 5.5 until its top is clear.
            var crate = Box(rt, "crate", new Vector3(0, 4, 0), Vector3.One);
            Body(crate, mass: 30);
            return new Case(Listen(zone), zone.GetComponent<Collider>()!, [(crate.GetComponent<Collider>()!, Listen(crate))], 2.5, true);
        },
        ["box comes to rest inside a static trigger and sleeps"] = rt =>
        {
            Ground(rt);
            var zone = Box(rt, "zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            var crate = Box(rt, "crate", new Vector3(0, 3, 0), Vector3.One);
            Body(crate, mass: 30);
            // Leaves is false because the crate stays in the zone, so the checks expect a visit
            // that is still open after 5 seconds.
            return new Case(Listen(zone), zone.GetComponent<Collider>()!, [(crate.GetComponent<Collider>()!, Listen(crate))], 5, false);
        },
        ["kinematic trigger on a moving body passes a static trigger"] = rt =>
        {
            var zone = Box(rt, "zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            var sensor = Box(rt, "sensor", new Vector3(-6, 0, 0), Vector3.One, trigger: true);
            var rb = Body(sensor, kinematic: true);
            // At 4 units a second from x = -6 the sensor touches the zone at x = -1.5 after about
            // 1.1 s and is clear at 1.5 after about 1.9 s, well within the 3 s watched.
            sensor.AddComponent<Driver>().Fixed = d => rb.MovePosition(d.Transform.Position + new Vector3(4, 0, 0) * d.Time.DeltaTime);
            return new Case(Listen(zone), zone.GetComponent<Collider>()!, [(sensor.GetComponent<Collider>()!, Listen(sensor))], 3, true);
        },
        ["static trigger moved by its position passes another static trigger"] = rt =>
        {
            var zone = Box(rt, "zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            var marker = Box(rt, "marker", new Vector3(0, 0, -6), Vector3.One, trigger: true);
            // The marker has no body and is moved through its transform once a frame, not by a
            // physics step. At 3 units a second it meets the zone after 1.5 s and is clear after
            // 2.5 s.
            marker.AddComponent<Driver>().Frame = d => d.Transform.Position += new Vector3(0, 0, 3) * d.Time.DeltaTime;
            return new Case(Listen(zone), zone.GetComponent<Collider>()!, [(marker.GetComponent<Collider>()!, Listen(marker))], 4, true);
        },
        ["compound body with two colliders falls through a trigger"] = rt =>
        {
            var zone = Box(rt, "zone", Vector3.Zero, new Vector3(6, 2, 6), trigger: true);
            var cart = rt.CreateObject("cart");
            cart.Transform.Position = new Vector3(0, 4, 0);
            // The body sits on the cart and the colliders on its children, so each wheel counts as
            // a visitor of its own and has its own recorder.
            Body(cart, mass: 200);
            var left = Box(rt, "left", new Vector3(-1, 0, 0), Vector3.One, parent: cart.Transform, tag: "Wheel");
            var right = Box(rt, "right", new Vector3(1, 0, 0), Vector3.One, parent: cart.Transform, tag: "Wheel");
            return new Case(Listen(zone), zone.GetComponent<Collider>()!,
                [(left.GetComponent<Collider>()!, Listen(left)), (right.GetComponent<Collider>()!, Listen(right))], 2.5, true);
        },
        ["kinematic trigger sweeps over a sleeping box"] = rt =>
        {
            Ground(rt);
            var bale = Box(rt, "bale", new Vector3(0, 0.5f, 0), Vector3.One);
            Body(bale, mass: 300);
            var mower = Box(rt, "mower", new Vector3(-8, 1.2f, 0), new Vector3(1, 2, 3), trigger: true); // clear of the ground
            var rb = Body(mower, kinematic: true);
            // the bale has slept for a while when the mower arrives
            mower.AddComponent<Driver>().Fixed = d =>
            {
                // The mower waits 2 s and then does 5 units a second from x = -8. It reaches the
                // bale at x = -1 after about 3.4 s and is clear at x = 1 after about 3.8 s.
                if (d.Time.FixedTime > 2) rb.MovePosition(d.Transform.Position + new Vector3(5, 0, 0) * d.Time.DeltaTime);
            };
            return new Case(Listen(mower), mower.GetComponent<Collider>()!, [(bale.GetComponent<Collider>()!, Listen(bale))], 6, true);
        },
        ["trigger on a falling body passes a static post"] = rt =>
        {
            var post = Box(rt, "post", new Vector3(2, 0, 0), new Vector3(0.5f, 1, 0.5f));
            var tractor = Box(rt, "tractor", new Vector3(0, 6, 0), Vector3.One);
            Body(tractor, mass: 1200);
            // The mower spans x 1 to 3 and covers the post at x = 2, while the tractor, only 1
            // wide at x = 0, falls past without touching it.
            var mower = Box(rt, "mower", new Vector3(2, 0, 0), new Vector3(2, 0.5f, 1), trigger: true, parent: tractor.Transform);
            return new Case(Listen(mower), mower.GetComponent<Collider>()!, [(post.GetComponent<Collider>()!, Listen(post))], 2, true);
        },
    };

    public static TheoryData<string> Cases() => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_visitor_enters_once_stays_every_step_between_and_exits_once(string name)
    {
        using var host = Host();
        var c = cases[name](host.Runtime);
        host.RunFor(c.Seconds);

        // Each pair is checked from both sides, and both must have heard the enter in the same
        // physics step.
        foreach (var (visitor, side) in c.Visitors)
        {
            c.Zone.AssertOneVisit(visitor, exited: c.Leaves);
            side.AssertOneVisit(c.ZoneCollider, exited: c.Leaves);
            Assert.Equal(c.Zone.Steps("enter", visitor), side.Steps("enter", c.ZoneCollider));
        }
        // Counted without naming a collider, so an enter by anything else, such as the ground,
        // would fail here.
        Assert.Equal(c.Visitors.Length, c.Zone.Count("enter"));
        Assert.Equal(0, c.Zone.Count("collision"));
    }

    [Fact]
    public void A_body_at_rest_in_a_trigger_sleeps_and_hears_no_false_exit()
    {
        using var host = Host();
        var c = cases["box comes to rest inside a static trigger and sleeps"](host.Runtime);
        var crate = c.Visitors[0].Visitor.AttachedRigidbody!; // known before the first step
        host.RunUntil("crate asleep", () => crate.IsSleeping, limitSeconds: 5);
        var asleepAt = host.Runtime.Physics.StepCount;
        host.RunFor(3);

        Assert.True(crate.IsSleeping);
        Assert.Equal(0, c.Zone.Count("exit"));
        // The stay must be recorded for the very latest step, which shows that stays keep coming
        // while the body sleeps.
        Assert.Contains(host.Runtime.Physics.StepCount, c.Zone.Steps("stay", c.Visitors[0].Visitor));
        // Three seconds at 50 steps a second is about 150 steps. Over 100 proves that physics kept
        // stepping, so the missing exit means something.
        Assert.True(host.Runtime.Physics.StepCount - asleepAt > 100);

        // Waking must carry on the same visit and not end it.
        crate.WakeUp();
        host.Frame();
        Assert.False(crate.IsSleeping);
        Assert.Equal(0, c.Zone.Count("exit"));
    }

    [Fact]
    public void A_trigger_pushes_nothing_even_a_sleeping_box()
    {
        using var host = Host();
        var c = cases["kinematic trigger sweeps over a sleeping box"](host.Runtime);
        var bale = c.Visitors[0].Visitor.Transform;
        // Stops just before the mower sets off at 2 s, so the position noted next is the bale's
        // undisturbed one. The 4 s that follow cover the whole sweep.
        host.RunFor(1.9);
        var rest = bale.Position;
        host.RunFor(4);

        // Proves the mower really passed over the bale; without this the distance check would also
        // hold if they had never met.
        Assert.Equal(1, c.Zone.Count("exit"));
        Assert.True(Vector3.Distance(rest, bale.Position) < 1e-4f, $"the bale moved from {rest} to {bale.Position}");
    }

    [Fact]
    public void The_body_of_a_compound_hears_each_of_its_colliders_and_its_parent_above_hears_nothing()
    {
        using var host = Host();
        var rt = host.Runtime;
        var c = cases["compound body with two colliders falls through a trigger"](rt);
        var left = c.Visitors[0].Visitor;
        var cart = left.Transform.Parent!.GameObject;
        var cartEars = Listen(cart);
        var yard = rt.CreateObject("yard");
        // The yard goes above the cart before the first step, so its recorder is there for the
        // whole fall and would catch an event passed up beyond the body.
        cart.Transform.SetParent(yard.Transform);
        var yardEars = Listen(yard);
        var deaf = cart.AddComponent<Recorder>();
        // Shares the cart with an enabled recorder, so its silence can only come from being
        // disabled.
        deaf.Enabled = false;
        host.RunFor(2.5);

        // one enter and one exit per collider pair: the cart hears both of its colliders meet the zone
        Assert.Equal(2, cartEars.Count("enter", c.ZoneCollider));
        Assert.Equal(2, cartEars.Count("exit", c.ZoneCollider));
        Assert.All(c.Zone.Heard.Where(h => h.Kind == "enter"), h => Assert.Equal("Wheel", h.Other.Tag));
        Assert.Empty(yardEars.Heard);
        Assert.Empty(deaf.Heard);
    }
}
