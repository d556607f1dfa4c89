/*
 * Plays the tree and carrot objectives in a simulated yard and checks parenting, poses, button
 * states and the moment of winning. Two private fixtures, Nursery and Patch, build their scene
 * inside the callback given to ObjectiveYard and own that yard, so a test must dispose the
 * fixture. Tests act by setting the jaw's position, running frames so that the contact is noticed,
 * and calling button handlers directly. Time passes only through the host's Frames and RunFor, so
 * every delay in a test adds to the ones before it.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>The young tree gripped by the jaw and planted in its hole, and the carrot chain carried into its rings.</summary>
public sealed class TreeAndCarrotTests
{
    /// <summary>
    /// Tree, hole and parking spot lie at least 20 units apart, so the jaw touches one volume at a
    /// time and a move between them is a clean exit and entry.
    /// </summary>
    private static readonly Vector3 TreeSpot = new(300, 0, 0);
    private static readonly Vector3 HoleSpot = new(300, 0, 20);
    private static readonly Vector3 Away = new(300, 100, 0);
    /// <summary>
    /// An uneven offset together with a 90 degree turn, so that a tree merely parented to the hand
    /// without being posed would fail the checks.
    /// </summary>
    private static readonly Vector3 GripAt = new(0.2f, -0.4f, 0.3f);
    private static readonly Vector3 GripTurn = new(0, 0, 90);

    /// <summary>A jaw (a body whose tip is tagged "Jaw", with a hand and a tooth), a tree and its planting hole (off until the grip).</summary>
    private sealed class Nursery : IDisposable
    {
        public Nursery()
        {
            Yard = new ObjectiveYard(26, rt =>
            {
                Jaw = ObjectiveYard.Mover(rt, "JawBody", "Untagged", Away);
                // The body's own collider is switched off, which leaves the tagged tip as the only
                // part of the jaw that can touch a volume.
                Jaw.GetComponent<BoxCollider>()!.Enabled = false;
                var tip = rt.CreateObject("JawTip", Jaw.Transform);
                tip.Tag = "Jaw";
                var box = tip.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // The hand is a child of the jaw body, so a tree parented to it travels along when
                // MoveJaw shifts the body.
                var hand = rt.CreateObject("Hand", Jaw.Transform);

                var canvas = rt.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                // Buttons start inactive, so a later active state shows that the objective offered
                // them.
                GameObject Button(string name)
                {
                    var go = rt.CreateObject(name, canvas.Transform);
                    go.AddComponent<Image>();
                    go.AddComponent<Button>();
                    go.SetActive(false);
                    return go;
                }

                var tree = ObjectiveYard.Volume(rt, "Tree", "Tree", TreeSpot);
                // Added only so that the grip has a marker to remove; the first test checks that
                // it is gone.
                tree.AddComponent<MinimapMarker>();
                var pick = tree.AddComponent<PickTree>();
                var hole = ObjectiveYard.Volume(rt, "Hole", "Untagged", HoleSpot);
                var drop = hole.AddComponent<DropTree>();
                // The hole starts switched off after its component is added; the grip is expected
                // to switch it on.
                hole.SetActive(false);
                (pick.buttonGrip, pick.buttonDrop, pick.JawHand, pick.DropPoint) = (Button("Grip"), Button("Drop"), hand, hole);
                (pick.gripPosition, pick.gripRotation) = (GripAt, GripTurn);
                (drop.btnDrop, drop.tree) = (pick.buttonDrop, tree);
            });
        }

        public ObjectiveYard Yard { get; }
        /// <summary>
        /// Filled in by the setup callback, so it holds null until ObjectiveYard has run that
        /// callback.
        /// </summary>
        public GameObject Jaw { get; private set; } = null!;
        public GameObject Obj(string name) => Yard.Obj(name);
        public GameObject Tree => Obj("Tree");
        public PickTree Pick => Tree.GetComponent<PickTree>()!;
        public DropTree Hole => Obj("Hole").GetComponent<DropTree>()!;

        /// <summary>
        /// Moving the transform alone triggers nothing; the two frames let the exit from the old
        /// volume and the entry into the new one take effect before the caller checks anything.
        /// </summary>
        public void MoveJaw(Vector3 to)
        {
            Jaw.Transform.Position = to;
            Yard.Host.Frames(2);
        }

        /// <summary>Grips the tree with the jaw at it and carries it up and away.</summary>
        public void Grip()
        {
            MoveJaw(TreeSpot);
            Pick.onGrab();
            // Gives the tree time to reach its grip pose while the jaw stands still; the tests
            // check that pose only after this wait.
            Yard.Host.RunFor(1.05);
            MoveJaw(Away);
        }

        public void Dispose() => Yard.Dispose();
    }

    [Fact]
    public void The_grip_is_offered_while_the_jaw_is_at_the_tree_and_carries_it_in_its_grip_pose()
    {
        using var n = new Nursery();
        n.MoveJaw(TreeSpot);
        Assert.True(n.Obj("Grip").ActiveSelf);
        n.MoveJaw(Away);
        Assert.False(n.Obj("Grip").ActiveSelf);

        n.Grip();
        Assert.Same(n.Obj("Hand").Transform, n.Tree.Transform.Parent);
        Assert.True(Vector3.Distance(GripAt, n.Tree.Transform.LocalPosition) < 1e-3f);
        Assert.True(ObjectiveYard.Turned(n.Tree.Transform, GripTurn));
        Assert.True(n.Obj("Hole").ActiveSelf);
        // The marker component must be removed, not just hidden, for this lookup to give null.
        Assert.Null(n.Tree.GetComponent<MinimapMarker>());
        Assert.False(n.Obj("Grip").ActiveSelf);

        // the jaw going over the spot where the tree stood offers nothing more
        n.MoveJaw(TreeSpot);
        Assert.False(n.Obj("Grip").ActiveSelf);
    }

    /// <summary>
    /// Chooses which handlers a drop calls: the tree's, the hole's, or the tree's followed by the
    /// hole's. The three must end alike, because both components are given the same Drop button.
    /// </summary>
    public enum Press { Tree, Hole, Both }

    [Theory]
    [InlineData(Press.Tree)]
    [InlineData(Press.Hole)]
    [InlineData(Press.Both)]
    public void Dropping_outside_the_hole_does_nothing_and_in_the_hole_plants_the_tree_and_wins_two_seconds_later(Press press)
    {
        using var n = new Nursery();
        void Drop()
        {
            if (press != Press.Hole) n.Pick.onDrop();
            if (press != Press.Tree) n.Hole.onTreeDrop();
        }
        n.Grip();
        Assert.False(n.Obj("Drop").ActiveSelf);
        Drop();
        // Waits longer than the two seconds a planting takes to win, so a drop wrongly accepted
        // out here would show up as a win.
        n.Yard.Host.RunFor(3);
        Assert.Same(n.Obj("Hand").Transform, n.Tree.Transform.Parent);
        Assert.False(n.Yard.Won);

        n.MoveJaw(HoleSpot);
        Assert.True(n.Obj("Drop").ActiveSelf);
        Drop();
        Assert.Same(n.Obj("Hole").Transform, n.Tree.Transform.Parent);
        // The button is checked through its Image and Button components, since planting disables
        // those; the object's active state is not looked at here.
        Assert.False(n.Obj("Drop").GetComponent<Image>()!.Enabled);
        Assert.False(n.Obj("Drop").GetComponent<Button>()!.Enabled);
        n.MoveJaw(Away); // the jaw leaves the tree behind
        // With the two frames of the move this is a little over one second after the drop: enough
        // for the tree to settle, too early for the win. The next full second passes the two
        // second mark.
        n.Yard.Host.RunFor(1.0);
        Assert.Same(n.Obj("Hole").Transform, n.Tree.Transform.Parent);
        Assert.True(Vector3.Distance(HoleSpot, n.Tree.Transform.Position) < 1e-3f, $"planted at {n.Tree.Transform.Position}");
        Assert.True(ObjectiveYard.Turned(n.Tree.Transform, Vector3.Zero));
        Assert.False(n.Yard.Won);
        n.Yard.Host.RunFor(1.0);
        Assert.True(n.Yard.Won);

        // nor is it taken back out of the ground
        n.MoveJaw(HoleSpot);
        Assert.False(n.Obj("Grip").ActiveSelf);
    }

    /// <summary>A jaw and a chain of three carrots, each with its ring; only the first carrot and ring are live.</summary>
    private sealed class Patch : IDisposable
    {
        public static readonly Vector3 InJaw = new(0, -0.3f, 0.2f);
        public static readonly Vector3 InRing = new(0, 0.1f, 0);
        public static readonly Vector3 RingTurn = new(0, 0, 80);

        public Patch()
        {
            Yard = new ObjectiveYard(27, rt =>
            {
                Jaw = ObjectiveYard.Mover(rt, "JawBody", "Untagged", Away);
                Jaw.GetComponent<BoxCollider>()!.Enabled = false;
                var tip = rt.CreateObject("JawTip", Jaw.Transform);
                tip.Tag = "Jaw";
                tip.AddComponent<BoxCollider>().IsTrigger = true;
                var tooth = rt.CreateObject("Tooth", Jaw.Transform);
                // The carrots need references to later ones, so the objects are built first and
                // linked in a second loop.
                var carrots = new CarrotMechanism[3];
                var rings = new GameObject[3];
                for (var i = 0; i < 3; i++)
                {
                    var carrot = ObjectiveYard.Volume(rt, $"Carrot{i}", "Untagged", new Vector3(300 + 10 * i, 0, 40));
                    carrot.GetComponent<BoxCollider>()!.Size = new Vector3(0.4f, 0.4f, 0.4f);
                    // A waiting carrot is held back by its disabled collider, a waiting ring by
                    // being inactive; the test of the first placement checks both being lifted.
                    carrot.GetComponent<BoxCollider>()!.Enabled = i == 0;
                    var ring = ObjectiveYard.Volume(rt, $"Ring{i}", "Ring", new Vector3(300 + 10 * i, 0, 60));
                    ring.AddComponent<MeshRenderer>();
                    ring.SetActive(i == 0);
                    rings[i] = ring;
                    carrots[i] = carrot.AddComponent<CarrotMechanism>();
                    (carrots[i].JLoc, carrots[i].RLoc, carrots[i].RRot, carrots[i].JawTooth) = (InJaw, InRing, RingTurn, tooth);
                }
                // Links 0 to 1 and 1 to 2 only; the third carrot has no successor and is marked as
                // last instead.
                for (var i = 0; i < 2; i++) (carrots[i].NextCarrot, carrots[i].NextRing) = (carrots[i + 1].GameObject, rings[i + 1]);
                carrots[2].isLast = true;
                // the last ring is made of two volumes, so the carrot leaves it twice
                var rim = rings[2].AddComponent<BoxCollider>();
                (rim.IsTrigger, rim.Size) = (true, new Vector3(2, 0.5f, 2));
            });
        }

        public ObjectiveYard Yard { get; }
        public GameObject Jaw { get; private set; } = null!;
        public GameObject Obj(string name) => Yard.Obj(name);
        public CarrotMechanism Carrot(int i) => Obj($"Carrot{i}").GetComponent<CarrotMechanism>()!;

        public void MoveJaw(Vector3 to)
        {
            Jaw.Transform.Position = to;
            Yard.Host.Frames(2);
        }

        /// <summary>
        /// Goes to where the carrot is now, not where it was created, so for a placed carrot this
        /// brings the jaw to its ring.
        /// </summary>
        public void Take(int i) => MoveJaw(Obj($"Carrot{i}").Transform.Position);

        /// <summary>Into ring <paramref name="i"/> and, unless told otherwise, out again.</summary>
        public void Ring(int i, bool leave = true)
        {
            MoveJaw(Obj($"Ring{i}").Transform.Position);
            if (leave) MoveJaw(Away);
        }

        public void Dispose() => Yard.Dispose();
    }

    [Fact]
    public void A_carrot_is_placed_as_it_leaves_its_ring_and_brings_the_next_carrot_and_ring_to_life()
    {
        using var p = new Patch();
        // The jaw does reach carrot 1, but its collider is off, so there is no contact to pick it
        // up.
        p.Take(1); // not live yet
        Assert.False(p.Carrot(1).isPicked);

        p.Take(0);
        Assert.True(p.Carrot(0).isPicked);
        Assert.Same(p.Jaw.Transform, p.Obj("Carrot0").Transform.Parent);
        p.Yard.Host.RunFor(1.0);
        Assert.True(Vector3.Distance(Patch.InJaw, p.Obj("Carrot0").Transform.LocalPosition) < 1e-3f);
        Assert.True(ObjectiveYard.Turned(p.Obj("Tooth").Transform, new Vector3(24.46f, 0, 0)));

        p.Ring(0, leave: false);
        // Placement hangs on the exit from the ring, so the carrot must still belong to the jaw
        // while it is inside.
        Assert.Same(p.Jaw.Transform, p.Obj("Carrot0").Transform.Parent); // entering is not enough
        p.MoveJaw(Away);
        var ring = p.Obj("Ring0");
        Assert.Same(ring.Transform, p.Obj("Carrot0").Transform.Parent);
        // The used ring stays active because the carrot is now its child; only its renderer and
        // collider are turned off.
        Assert.False(ring.GetComponent<MeshRenderer>()!.Visible);
        Assert.False(ring.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(p.Obj("Carrot1").GetComponent<BoxCollider>()!.Enabled);
        Assert.True(p.Obj("Ring1").ActiveSelf);
        // One placement wakes one link: ring 1 is on while ring 2 must wait for carrot 1.
        Assert.False(p.Obj("Ring2").ActiveSelf);
        p.Yard.Host.RunFor(1.0);
        Assert.True(Vector3.Distance(Patch.InRing, p.Obj("Carrot0").Transform.LocalPosition) < 1e-3f);
        Assert.True(ObjectiveYard.Turned(p.Obj("Carrot0").Transform, Patch.RingTurn));
        Assert.True(ObjectiveYard.Turned(p.Obj("Tooth").Transform, new Vector3(-0.82f, 0, 0)));

        // the placed carrot stays in its ring when the jaw comes by again
        p.Take(0);
        Assert.Same(ring.Transform, p.Obj("Carrot0").Transform.Parent);
        // Longer than the three seconds that follow the last carrot, which shows that placing an
        // earlier one starts no win.
        p.Yard.Host.RunFor(3.5);
        Assert.False(p.Yard.Won);
    }

    [Fact]
    public void The_chain_is_won_three_seconds_after_the_last_carrot_is_placed_and_only_in_its_order()
    {
        using var p = new Patch();
        p.Take(0);
        p.Ring(1); // not live yet
        Assert.Same(p.Jaw.Transform, p.Obj("Carrot0").Transform.Parent);
        p.Ring(0);
        p.Take(1);
        p.Ring(1);
        p.Take(2);
        // Counted beforehand so that routines already running do not matter. The last ring has two
        // volumes and is left twice, yet the count may grow by one only.
        var before = p.Yard.Runtime.Routines.ActiveRoutineCount;
        p.Ring(2);
        Assert.Equal(before + 1, p.Yard.Runtime.Routines.ActiveRoutineCount);
        Assert.All(new[] { 0, 1, 2 }, i => Assert.Same(p.Obj($"Ring{i}").Transform, p.Obj($"Carrot{i}").Transform.Parent));
        // The carrot was placed within the two frames before this wait, so about 2.8 s have passed
        // here and the further 0.2 s reaches three.
        p.Yard.Host.RunFor(2.8);
        Assert.False(p.Yard.Won);
        p.Yard.Host.RunFor(0.2);
        Assert.True(p.Yard.Won);
    }
}
