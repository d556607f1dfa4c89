/*
 * Builds small worlds by hand and moves visitors through them to check the gate, the workshop
 * barrier and the dog. The gate and barrier tests set a tagged, kinematic visitor down in or out
 * of a trigger volume, run some frames, then read animator flags or states and, for the gate, the
 * log. The dog tests share Yard, which sets a dog at a chosen distance from the player, and they
 * watch whether it walks and when it reports itself near.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Testing;
using Furrow.Game.Player;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Tests.Cameras;

/// <summary>The farm gate that opens for the tractor, and the dog that walks up to the player once.</summary>
public sealed class GateAndFollowerTests
{
    /// <summary>
    /// The enter and exit lines are logged for each of the three tags, but only "tractorPlayer"
    /// adds a second line and moves the flags. For the other two both Open and Close must stay
    /// false throughout.
    /// </summary>
    [Theory]
    [InlineData("tractorPlayer", new[] { "Ontrigger Enter", "Tractor Player" }, true)]
    [InlineData("Tractor", new[] { "Ontrigger Enter" }, false)]
    [InlineData("humanPlayer", new[] { "Ontrigger Enter" }, false)]
    public void The_gate_opens_only_for_the_tractors_volume(string tag, string[] enterLines, bool opens)
    {
        var rt = new Runtime { RethrowExceptions = true };
        using var host = new HeadlessHost(rt);
        var gate = rt.CreateObject("Gate");
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        var animator = gate.AddComponent<Animator>();
        animator.Controller = "Door";
        gate.AddComponent<GateDoorOpener>();
        var visitor = rt.CreateObject("Visitor");
        visitor.Tag = tag;
        // The visitor starts 30 m off, outside the gate's volume, so the first frame logs the
        // opener's own start line and no entry.
        visitor.Transform.Position = new Vector3(0, 0, 30);
        visitor.AddComponent<Rigidbody>().IsKinematic = true;
        visitor.AddComponent<BoxCollider>().IsTrigger = true;
        host.Frame();
        Assert.Equal("Gate Door Opener Script", host.Log[0]);

        // Remembering the log's length lets the check compare just the lines written after the
        // move, in order and with nothing extra.
        var from = host.Log.Count;
        visitor.Transform.Position = Vector3.Zero;
        host.Frames(2);
        Assert.Equal(enterLines, host.Log.Skip(from));
        Assert.Equal((opens, false), (animator.GetBool("Open"), animator.GetBool("Close")));

        from = host.Log.Count;
        visitor.Transform.Position = new Vector3(0, 0, 30);
        host.Frames(2);
        Assert.Equal(["Ontrigger Exit"], host.Log.Skip(from));
        // Leaving swaps the flags: for the tractor Open falls and Close rises, while for the
        // others "opens" is false and so both are still down.
        Assert.Equal((false, opens), (animator.GetBool("Open"), animator.GetBool("Close")));
    }

    /// <summary>
    /// The drop button follows the attached flag, while the barrier lifts either way. A crate
    /// shares the volume with the tractor, so the test also shows that its coming and going is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_workshop_barrier_lifts_for_the_tractor_and_offers_the_drop_button_only_with_a_tool_on(bool attached)
    {
        var rt = new Runtime { RethrowExceptions = true };
        using var host = new HeadlessHost(rt);
        var tools = rt.CreateObject("Tools").AddComponent<AttachableMechanism>();
        var drop = rt.CreateObject("DropButton");
        drop.SetActive(false);
        var barrier = rt.CreateObject("Barrier");
        barrier.AddComponent<BoxCollider>().IsTrigger = true;
        var animator = barrier.AddComponent<Animator>();
        animator.Controller = "Barrier";
        var gate = barrier.AddComponent<FactoryGateOpener>();
        (gate.Barrier, gate.dropButton) = (animator, drop);
        // Makes a kinematic trigger box that carries the tag, standing on the Z axis. It is moved
        // by setting its position, so no physics or driving affects where it ends up.
        GameObject Visitor(string tag, float z)
        {
            var v = rt.CreateObject(tag);
            v.Tag = tag;
            v.Transform.Position = new Vector3(0, 0, z);
            v.AddComponent<Rigidbody>().IsKinematic = true;
            v.AddComponent<BoxCollider>().IsTrigger = true;
            return v;
        }
        // the yard lies on the barrier's local +Z; the tractor comes from outside
        var tractor = Visitor("tractorPlayer", -30);
        var crate = Visitor("Crate", 40);
        host.Frame();
        // Both the flag and the static instance are set before anyone reaches the barrier, so the
        // tractor's entry is judged with this row's value.
        tools.isAttached = attached;
        AttachableMechanism.instance_AttachableMechanism = tools;

        // Both arrive in the same step, so the barrier has to pick out the tractor while another
        // body is inside as well.
        tractor.Transform.Position = crate.Transform.Position = Vector3.Zero;
        host.Frames(2);
        Assert.Equal((attached, true, false), (drop.ActiveSelf, animator.GetBool("Open"), animator.GetBool("Close")));
        crate.Transform.Position = new Vector3(0, 0, 40); // something else leaving changes nothing
        host.Frames(2);
        Assert.Equal((attached, true), (drop.ActiveSelf, animator.GetBool("Open")));
        tractor.Transform.Position = new Vector3(0, 0, -30);
        host.Frames(2);
        Assert.Equal((false, false, true), (drop.ActiveSelf, animator.GetBool("Open"), animator.GetBool("Close")));
        // Close is only a request to the animator; two seconds give the lowering time to finish
        // before the resting state is read.
        host.RunFor(2);
        Assert.Equal("Down", animator.CurrentState);
    }

    /// <summary>
    /// Leaving the volume is not enough to lower the barrier: it depends on the side the tractor
    /// leaves by. The barrier is placed off the origin and turned, so a check made in world axes
    /// instead of the barrier's own would fail here.
    /// </summary>
    [Fact]
    public void The_workshop_barrier_stays_up_while_the_tractor_backs_round_in_the_yard_and_drops_once_it_is_out()
    {
        var rt = new Runtime { RethrowExceptions = true };
        using var host = new HeadlessHost(rt);
        var barrier = rt.CreateObject("Barrier");
        barrier.Transform.Position = new Vector3(100, 0, 200);
        barrier.Transform.EulerAngles = new Vector3(0, 180, 0);   // turned, as in the world: the yard lies to world −Z
        var volume = barrier.AddComponent<BoxCollider>();
        (volume.IsTrigger, volume.Size) = (true, new Vector3(9, 3, 14));
        var animator = barrier.AddComponent<Animator>();
        animator.Controller = "Barrier";
        barrier.AddComponent<FactoryGateOpener>().Barrier = animator;
        var tractor = rt.CreateObject("Tractor");
        tractor.Tag = FactoryGateOpener.TractorTag;
        tractor.AddComponent<Rigidbody>().IsKinematic = true;
        tractor.AddComponent<BoxCollider>().IsTrigger = true;
        // Puts the tractor down at a spot and waits two seconds, long enough for the barrier to
        // settle in "Up" or "Down". The calls below form one journey, and each expectation depends
        // on the stops before it.
        void At(float x, float z, bool up, string why)
        {
            tractor.Transform.Position = new Vector3(x, 0, z);
            host.RunFor(2);
            Assert.True(animator.CurrentState == (up ? "Up" : "Down"), $"{why}: the barrier is {animator.CurrentState}");
        }

        At(100, 230, up: false, "outside, far off");
        At(100, 200, up: true, "in the gateway");
        At(100, 170, up: true, "backed round into the yard");
        // With the half turn, world z = 190 is local +10, still in the yard although 20 m to the
        // side, so the barrier stays up.
        At(80, 190, up: true, "round the side into a bay");
        At(100, 200, up: true, "back in the gateway");
        At(100, 230, up: false, "gone out through it");
        At(100, 200, up: true, "coming in again");
        // World z = 215 is local −15, which is outside. The tractor is also 20 m to the side, so
        // the barrier has to drop without a straight exit along the middle.
        At(120, 215, up: false, "out past the post on the far side");
    }

    /// <summary>
    /// Lays a floor whose top is at y = 0, with the player at the origin and the dog the given
    /// distance along X. The host is handed back running, and the caller must dispose of it.
    /// </summary>
    private static (Runtime rt, HeadlessHost host, PlayerFollower dog, GameObject player) Yard(float distance)
    {
        var rt = new Runtime { RethrowExceptions = true };
        var host = new HeadlessHost(rt);
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var player = rt.CreateObject("Player");
        player.Transform.Position = new Vector3(0, 0.05f, 0);
        var dog = rt.CreateObject("Dog");
        dog.Transform.Position = new Vector3(distance, 0.05f, 0);
        dog.AddComponent<CharacterMover>();
        var animator = dog.AddComponent<Animator>();
        animator.Controller = "Hound";
        var follower = dog.AddComponent<PlayerFollower>();
        follower.targetPlayer = player;
        return (rt, host, follower, player);
    }

    /// <summary>
    /// Being near is settled at the start and not taken back. When the player moves to x = −12 the
    /// gap becomes 15 m or 14 m; a dog that starts 15 m away does walk, yet this one must stay put.
    /// </summary>
    [Theory]
    [InlineData(3f)]   // exactly 3 counts as arrived
    [InlineData(2f)]
    public void A_dog_that_starts_close_is_arrived_at_once_and_never_walks(float distance)
    {
        var (_, host, dog, player) = Yard(distance);
        using var _ = host;
        host.RunFor(0.5);
        Assert.True(dog.IsNear);
        player.Transform.Position = new Vector3(-12, 0.05f, 0); // walking away does not wake it
        host.RunFor(2);
        Assert.Equal(distance, dog.Transform.Position.X, 1);
    }

    [Fact]
    public void A_dog_in_range_trots_up_once_and_stays_and_says_so_once_per_change()
    {
        var (_, host, dog, player) = Yard(15f);
        using var _ = host;
        // Returns the simulated time it took, and ten seconds is the limit for the wait. Covering
        // about 12 m of the 15 at 6 m/s takes two seconds, inside the range checked below.
        var seconds = host.RunUntil("the dog to arrive", () => dog.IsNear, 10);
        // Heights are dropped so that the gap is measured along the ground.
        var gap = Vector3.Distance(dog.Transform.Position with { Y = 0 }, player.Transform.Position with { Y = 0 });
        Assert.InRange(gap, 2.5f, 5f);
        Assert.InRange(seconds, 1.5, 4); // a trot of about 6 m/s, not a flight across the yard
        Assert.Equal("Idle", dog.GetComponent<Animator>()!.CurrentState); // it stands again
        // The count is taken after arrival and must be the same three seconds later, which shows
        // the distance is not logged frame by frame.
        var lines = host.Log.Count(l => l.StartsWith("Distance: "));
        host.RunFor(3);
        Assert.Equal(lines, host.Log.Count(l => l.StartsWith("Distance: ")));
        Assert.Contains("InSide Outer IF", host.Log);
    }

    [Fact]
    public void A_dog_beyond_its_range_waits_where_it_is()
    {
        var (_, host, dog, _) = Yard(30f);
        using var _h = host;
        host.RunFor(2);
        Assert.False(dog.IsNear);
        Assert.Equal(30f, dog.Transform.Position.X, 2);
        // Two seconds of frames leave just one distance line, so waiting out of range does not
        // fill the log either.
        Assert.Single(host.Log, l => l.StartsWith("Distance: "));
    }
}
