/*
 * Exercises PickcarL4 by moving a set of forks into loads and then into "Car" volumes. ForkYard
 * builds the scene; its PickUp parents a load to the forks, so the following DropOn carries that
 * load along into the car. Delivery counts live in static fields of PickcarL4, one per counting
 * level, and CountOf picks the right one. Touching takes simulated time too, so the tests subtract
 * those frames when they check how long a lift lasts. A load must be picked up before it is
 * dropped.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>Loads for the fork lifter: pick-up pose, delivery onto a "Car", counts and the winning delivery, per level.</summary>
public sealed class ForkLoadTests
{
    /// <summary>Forks, loads standing in a row (each with its arrow, drop point, hidden-at-drop object and marker) and "Car" volumes.</summary>
    private sealed class ForkYard : IDisposable
    {
        public ForkYard(int level, int loads = 2, bool firstLoadAgainstCar = false)
        {
            Yard = new ObjectiveYard(level, rt =>
            {
                Forks = ObjectiveYard.Mover(rt, "Forks", "Lifter", new Vector3(0, 100, 0));
                // The cars stand 20 units apart at Z = 80 and the loads at Z = 50 in the same
                // columns, so a touch at one place does not reach its neighbours.
                for (var i = 0; i < 2; i++) ObjectiveYard.Volume(rt, $"Car{i}", "Car", new Vector3(20 * i, 0, 80));
                for (var i = 0; i < loads; i++)
                {
                    // the first load may stand right against the first car, before anyone has lifted it
                    var at = i == 0 && firstLoadAgainstCar ? new Vector3(0.5f, 0, 80) : new Vector3(20 * i, 0, 50);
                    var load = ObjectiveYard.Volume(rt, $"Load{i}", "Untagged", at);
                    load.AddComponent<MinimapMarker>();
                    // The references are filled in right after the component is added, while the
                    // scene is still being built. Each load gets its own arrow, drop point and
                    // hint, which lets the tests tell whether one load's delivery disturbs
                    // another's objects.
                    var part = load.AddComponent<PickcarL4>();
                    part.arrow = rt.CreateObject($"Arrow{i}");
                    part.dropPoint = rt.CreateObject($"DropPoint{i}");
                    part.dropPoint.SetActive(false);
                    part.setFalse.Add(rt.CreateObject($"Hint{i}"));
                }
            });
        }

        public ObjectiveYard Yard { get; }
        /// <summary>
        /// Assigned by the scene callback, so after a replay that builds the scene again it refers
        /// to the new forks.
        /// </summary>
        public GameObject Forks { get; private set; } = null!;
        public GameObject Obj(string name) => Yard.Obj(name);
        public GameObject Load(int i) => Obj($"Load{i}");
        public PickcarL4 Part(int i) => Load(i).GetComponent<PickcarL4>()!;
        public GameObject Car(int i) => Obj($"Car{i}");

        /// <summary>
        /// Aims at the position the load has at the moment of the call. Once lifted, the load hangs
        /// on the forks, so its position is no longer its place in the row.
        /// </summary>
        public void PickUp(int load) => Yard.Touch(Forks, Load(load).Transform.Position);
        public void DropOn(int car) => Yard.Touch(Forks, Car(car));

        /// <summary>
        /// Drops without waiting for the lift to finish, so the load may still be on its way to its
        /// pose when it reaches the car.
        /// </summary>
        public void Deliver(int load, int car)
        {
            PickUp(load);
            DropOn(car);
        }

        public void Dispose() => Yard.Dispose();
    }

    /// <summary>
    /// Poses are local to the forks and turns are Euler angles in degrees. Levels 1, 2, 17 and 18
    /// use the bale pair, and levels 6, 9, 12 and 19 the pallet pair.
    /// </summary>
    private static readonly Vector3 Bale = new(-0.08968284f, -0.1809996f, 0.4355394f);
    private static readonly Vector3 BaleTurn = new(-1.413f, 178.752f, 0.6389762f);
    private static readonly Vector3 Pallet = new(-0.13f, 0.03f, 0.4355394f);
    private static readonly Vector3 PalletTurn = new(-1.412f, 264.1f, 0.638f);

    /// <summary>
    /// A level without a counter gives -1, which keeps "does not count" apart from a counter that
    /// stands at 0.
    /// </summary>
    private static int CountOf(int level) => level switch
    {
        1 => PickcarL4.pickupnum,
        2 => PickcarL4.pickupl3,
        17 => PickcarL4.pickupl17,
        18 => PickcarL4.pickupl18,
        _ => -1,
    };

    // level, log line, pose on the forks and its seconds, its rotation, setFalse hidden, "Car" box switched off, whether it counts, deliveries that win
    public static TheoryData<int, string?, Vector3, float, Vector3, bool, bool, bool, int> Rows => new()
    {
        { 1, "l1", Bale, 1f, BaleTurn, true, true, true, 2 },
        { 2, null, Bale, 1f, BaleTurn, true, true, true, 2 },
        { 6, "l2", Pallet, 0.77f, PalletTurn, true, false, false, 1 },
        { 9, "l2", Pallet, 0.77f, PalletTurn, true, false, false, 1 },
        { 12, "l2", Pallet, 0.77f, PalletTurn, true, false, false, 1 },
        { 19, "l2", Pallet, 0.77f, PalletTurn, false, false, false, 1 },
        { 17, "l1", Bale, 1f, BaleTurn, false, false, true, 2 },
        { 18, "l1", Bale, 1f, BaleTurn, false, false, true, 2 },
    };

    /// <summary>
    /// Follows one load through lift, ride and drop, then on counting levels a second one to the
    /// win. Level 1, for example, takes 1 second to reach the bale pose, hides the hint, closes the
    /// car's box and wins at the second delivery. Level 19 takes 0.77 seconds, hides and closes
    /// nothing and wins at the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_level_lifts_the_load_to_its_pose_and_sets_it_down_by_its_own_rules(
        int level, string? line, Vector3 pose, float seconds, Vector3 turn, bool hides, bool carBoxOff, bool counts, int winsAt)
    {
        using var y = new ForkYard(level);
        var start = y.Yard.LogCount;
        y.PickUp(0);
        var load = y.Load(0);
        Assert.True(y.Part(0).isdropped);
        Assert.Same(y.Forks.Transform, load.Transform.Parent);
        Assert.Null(load.GetComponent<MinimapMarker>());
        Assert.False(y.Obj("Arrow0").ActiveSelf);
        Assert.True(y.Obj("DropPoint0").ActiveSelf);
        Assert.False(y.Obj("DropPoint1").ActiveSelf);

        // 0.8 s after the lift the pallet is in place and the bale still on its way
        y.Yard.Host.RunFor(0.8 - 4 * 0.02);
        Assert.Equal(seconds < 0.8f, Vector3.Distance(pose, load.Transform.LocalPosition) < 1e-3f);
        y.Yard.Host.RunFor(0.3);
        Assert.True(Vector3.Distance(pose, load.Transform.LocalPosition) < 1e-3f, $"on the forks at {load.Transform.LocalPosition}");
        Assert.True(ObjectiveYard.Turned(load.Transform, turn), $"turned to {load.Transform.LocalEulerAngles}");

        y.DropOn(1);
        y.Yard.Host.RunFor(0.5);
        Assert.False(y.Part(0).isdropped);
        Assert.Same(y.Car(1).Transform, load.Transform.Parent);
        // Once set down, the load sits at the car's own origin with no turn left, so its pose on
        // the forks is not carried over.
        Assert.True(load.Transform.LocalPosition.Length() < 1e-3f && ObjectiveYard.Turned(load.Transform, Vector3.Zero));
        Assert.False(load.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(!carBoxOff, y.Car(1).GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(!hides, y.Obj("Hint0").ActiveSelf);
        Assert.True(y.Obj("Hint1").ActiveSelf); // only the delivered load's list
        Assert.Equal(counts ? 1 : -1, CountOf(level));

        // Reduced to the three lines that belong to lifts and drops, since other components may
        // log in the same stretch.
        var lines = y.Yard.LogSince(start).Where(l => l is "l1" or "l2" or "333333333333333").ToArray();
        // a line at the lift and one at the drop; level 2 marks its drop instead
        Assert.Equal(line == null ? ["333333333333333"] : [line, line], lines);

        y.Yard.Host.RunFor(2.1);
        Assert.Equal(winsAt == 1, y.Yard.Won);
        // Levels that win with one delivery have no count to follow, so the second half does not
        // apply to them.
        if (winsAt == 1) return;
        // The second load goes to the other car, because levels 1 and 2 have switched off the box
        // of car 1 and it would not take another.
        y.Deliver(1, 0);
        Assert.Equal(2, CountOf(level));
        // With the touch added, 1.9 seconds stays just under the two-second delay and the next 0.2
        // passes it.
        y.Yard.Host.RunFor(1.9);
        Assert.False(y.Yard.Won);
        y.Yard.Host.RunFor(0.2);
        Assert.True(y.Yard.Won);
    }

    /// <summary>
    /// Levels outside the table must leave no trace: no new parent, no log line, and the minimap
    /// marker still in place.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(26)]
    public void A_level_without_a_row_leaves_the_load_alone(int level)
    {
        using var y = new ForkYard(level);
        var start = y.Yard.LogCount;
        y.PickUp(0);
        Assert.False(y.Part(0).isdropped);
        Assert.Null(y.Load(0).Transform.Parent);
        Assert.NotNull(y.Load(0).GetComponent<MinimapMarker>());
        Assert.Empty(y.Yard.LogSince(start));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(17)]
    [InlineData(19)]
    public void A_load_that_only_stands_against_a_car_is_not_delivered_until_it_is_carried_there(int level)
    {
        using var y = new ForkYard(level, loads: 1, firstLoadAgainstCar: true);
        // The load overlaps car 0 the whole time, half a unit from its centre. 2.5 seconds is
        // longer than the two-second winning delay, so a mistaken delivery would show up as a win
        // on the levels that need only one.
        y.Yard.Host.RunFor(2.5);
        Assert.Null(y.Load(0).Transform.Parent);
        Assert.True(y.Load(0).GetComponent<BoxCollider>()!.Enabled);
        Assert.True(y.Obj("Hint0").ActiveSelf);
        Assert.False(y.Yard.Won);
        // Zero on a counting level and -1 on the others, hence a comparison instead of an exact
        // value.
        Assert.True(CountOf(level) <= 0);

        y.Deliver(0, 1);
        Assert.Same(y.Car(1).Transform, y.Load(0).Transform.Parent);
        Assert.Equal(level is 6 or 19 ? -1 : 1, CountOf(level));
    }

    /// <summary>
    /// A delivered load has its box switched off, so the returning forks find nothing to lift and
    /// reach the second car empty. The count staying at 1 shows that neither pass was taken for a
    /// delivery.
    /// </summary>
    [Fact]
    public void A_load_picked_up_once_is_not_lifted_again_and_a_second_car_does_not_take_it_twice()
    {
        using var y = new ForkYard(1);
        y.Deliver(0, 0);
        Assert.Equal(1, PickcarL4.pickupnum);
        // the forks come back through the delivered load and the other car
        y.Yard.Touch(y.Forks, y.Load(0).Transform.Position);
        y.DropOn(1);
        Assert.Same(y.Car(0).Transform, y.Load(0).Transform.Parent);
        Assert.Equal(1, PickcarL4.pickupnum);
        Assert.False(y.Part(0).isdropped);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(17)]
    [InlineData(18)]
    public void Loads_delivered_after_the_winning_one_start_no_second_completion(int level)
    {
        using var y = new ForkYard(level, loads: 4);
        y.Deliver(0, 0);
        y.Deliver(1, 1);
        // The number of routines once the winning delivery has started its wait. Two more loads
        // must leave it unchanged, or the level would be completed more than once.
        var waiting = y.Yard.Runtime.Routines.ActiveRoutineCount;
        Assert.True(waiting >= 1);
        y.Deliver(2, 0);
        y.PickUp(3);
        y.DropOn(1);
        Assert.Equal(waiting, y.Yard.Runtime.Routines.ActiveRoutineCount);
        // levels 1 and 2 close a car once it is loaded, so the later loads only ride along on the forks
        Assert.Equal(level <= 2 ? 2 : 4, CountOf(level));
        y.Yard.Host.RunFor(2.1);
        Assert.True(y.Yard.Won);
        Assert.Single(y.Yard.Host.Log, l => l == "Level Complete Fun");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(17)]
    [InlineData(18)]
    public void Replaying_the_level_counts_from_zero_again(int level)
    {
        using var y = new ForkYard(level);
        y.Deliver(0, 0);
        y.Deliver(1, 1);
        y.Yard.Host.RunFor(2.1);
        Assert.True(y.Yard.Won);
        Assert.Equal(2, CountOf(level));

        // Static counters outlive a scene, so they have to be set back when the level is loaded
        // again. If the old 2 survived, or the first new delivery made it 3, the checks below
        // would fail.
        y.Yard.Game.Manager.btn_Replay();
        y.Yard.Host.Frames(2);
        y.Yard.Host.Load(SceneNames.GamePlay);
        y.Yard.Host.Frames(2);
        Assert.False(y.Yard.Won);
        Assert.Equal(0, CountOf(level));
        y.Deliver(0, 0);
        Assert.Equal(1, CountOf(level));
        // Longer than the two-second delay, so a single delivery after the replay is shown not to
        // win.
        y.Yard.Host.RunFor(2.5);
        Assert.False(y.Yard.Won);
    }

    // how far the forks lean after the lift, and whether the bale stays on them
    [Theory]
    [InlineData(0f, true)]
    [InlineData(25f, true)]
    [InlineData(70f, false)]
    public void A_load_with_a_body_rides_the_forks_and_slides_off_when_they_lean_too_far(float lean, bool stays)
    {
        using var y = new ForkYard(6, loads: 1);
        var load = y.Load(0);
        var body = load.AddComponent<Rigidbody>();
        body.IsKinematic = true; // standing until lifted, like a bale set on the ground by the level
        // Added after the pick-up volume, so GetComponent returns the volume and this reference is
        // needed to follow the bale's own box.
        var solid = load.AddComponent<BoxCollider>(); // the bale itself, beside its pick-up volume
        y.Yard.Host.Frame();
        y.PickUp(0);
        // More than the 0.77 seconds level 6 needs, so the load is seated before the forks start
        // to lean.
        y.Yard.Host.RunFor(1);
        Assert.True(body.IsKinematic && y.Part(0).isdropped);
        Assert.False(solid.Enabled, "riding the forks it does not shove the machine that carries it");

        // the forks drive off a few metres and lean
        y.Forks.Transform.Position += new Vector3(0, 0, 5);
        y.Forks.Transform.LocalEulerAngles = new Vector3(lean, 0, 0);
        y.Yard.Host.RunFor(0.5);
        var before = load.Transform.Position;
        Assert.Equal(stays, load.Transform.Parent == y.Forks.Transform);
        Assert.Equal(stays, y.Part(0).isdropped);
        Assert.Equal(!stays, y.Obj("Arrow0").ActiveSelf);
        Assert.Equal(stays, body.IsKinematic);
        // Riding and loose are opposite states of the body: on the forks it is kinematic with its
        // solid box off, and after sliding off it is dynamic with the box on and its arrow showing
        // again.
        Assert.Equal(!stays, solid.Enabled);
        y.Yard.Host.RunFor(1);
        if (stays)
        {
            // The pallet pose lies about 0.46 units from the forks' origin, from (-0.13, 0.03,
            // 0.44), and a lean does not change that length, so 0.7 leaves some slack.
            Assert.True(Vector3.Distance(y.Forks.Transform.Position, load.Transform.Position) < 0.7f, "it went along with the forks");
            Assert.True(Vector3.Distance(before, load.Transform.Position) < 1e-3f, "it rides the still forks");
            return;
        }
        // off the forks it falls on its own, and is not flung away
        Assert.True(load.Transform.Position.Y < before.Y - 2f, $"it should fall, at {load.Transform.Position}");
        // Sideways drift and speed are both limited, because a body released inside another
        // collider could be pushed out hard while still passing the check on its fall.
        Assert.True(new Vector2(load.Transform.Position.X - before.X, load.Transform.Position.Z - before.Z).Length() < 0.5f);
        Assert.True(body.Velocity.Length() < 20f);
    }

    /// <summary>
    /// A load can bring its own carryPosition and carryRotation, which take the place of the
    /// level's pose while the level's duration still applies.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(9, 0.77f)]
    public void A_level_can_seat_its_load_on_our_forks_in_the_rows_time(int level, float seconds)
    {
        var seat = new Vector3(0, -0.4f, -0.7f);
        var turn = new Vector3(0, 90, 0);
        using var y = new ForkYard(level, loads: 1);
        (y.Part(0).carryPosition, y.Part(0).carryRotation) = (seat, turn);
        y.PickUp(0);
        // Stops a tenth of a second before arrival, counting four frames for the touch: 0.82 more
        // for level 1 and 0.59 for level 9. The next 0.25 carries it past the end.
        y.Yard.Host.RunFor(seconds - 4 * 0.02 - 0.1);
        Assert.False(Vector3.Distance(seat, y.Load(0).Transform.LocalPosition) < 1e-3f);
        y.Yard.Host.RunFor(0.25);
        Assert.True(Vector3.Distance(seat, y.Load(0).Transform.LocalPosition) < 1e-3f);
        y.Yard.Host.RunFor(0.3);
        Assert.True(ObjectiveYard.Turned(y.Load(0).Transform, turn));
    }
}
