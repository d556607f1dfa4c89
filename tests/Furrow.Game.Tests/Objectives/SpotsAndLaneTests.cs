/*
 * Tests level mechanisms in a headless scene: gravel spots that arm one another in a row, a mud
 * plug pushed along a pipe, a rock carried to its drop place, and a car that drives a path and
 * gives way. Objects are built in the yard's callback and kept in properties or captured locals
 * for the test to use. A kinematic mover is then placed in a trigger volume, time is run, and the
 * result is read from object state, the log or the win flag. Many checks bracket a delay, so the
 * frames spent in earlier moves count towards the times that follow.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Testing;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>The gravel spots, the mud plug in the drain, the rock in the bucket and the car waiting on the lane.</summary>
public sealed class SpotsAndLaneTests
{
    /// <summary>
    /// The scale a spot has to reach before it closes; the volumes start at scale 1.
    /// </summary>
    private static readonly Vector3 Full = new(2, 0.5f, 2);

    /// <summary>Three gravel spots in a row (only the first live) and a bucket.</summary>
    private sealed class SpotYard : IDisposable
    {
        public SpotYard()
        {
            Yard = new ObjectiveYard(21, rt =>
            {
                for (var i = 0; i < 3; i++)
                {
                    var spot = ObjectiveYard.Volume(rt, $"Spot{i + 1}", "Untagged", new Vector3(700 + 10 * i, 0, 0));
                    var g = spot.AddComponent<GravelDetectionMechanism>();
                    g.scale = Full;
                    g.Gravel = rt.CreateObject($"Gravel{i + 1}");
                    g.Gravel.SetActive(false);
                    g.isLast = i == 2;
                    // A spot is armed by its collider and not by its active flag, so a closed spot
                    // stays in the scene but gets no overlaps.
                    spot.GetComponent<BoxCollider>()!.Enabled = i == 0;
                    Spots.Add(g);
                }
                // Linked in a second pass because a spot's successor does not exist yet while the
                // first loop is making it. The last spot gets no NextBlock and relies on isLast.
                for (var i = 0; i < 2; i++) Spots[i].NextBlock = Spots[i + 1].GameObject;
                Bucket = ObjectiveYard.Mover(rt, "Bucket", "Bucket", new Vector3(700, 100, 0));
            });
        }

        public ObjectiveYard Yard { get; }
        public List<GravelDetectionMechanism> Spots { get; } = new();
        public GameObject Bucket { get; private set; } = null!;
        public HeadlessHost Host => Yard.Host;
        public bool Live(int i) => Spots[i].GetComponent<BoxCollider>()!.Enabled;
        public GameObject Gravel(int i) => Spots[i].Gravel!;

        /// <summary>The bucket into a spot for a while, then out.</summary>
        public void Visit(int i, double seconds)
        {
            // Unlike Touch, the stay has a chosen length, since leaving before or after the spot
            // has grown takes a different course. The two frames at the end let the exit be
            // noticed.
            var home = Bucket.Transform.Position;
            Bucket.Transform.Position = Spots[i].Transform.Position;
            Host.RunFor(seconds);
            Bucket.Transform.Position = home;
            Host.Frames(2);
        }

        public void Dispose() => Yard.Dispose();
    }

    /// <summary>
    /// Leaving a spot early still arms the next one, while the growing goes on without the bucket.
    /// The test then repeats visits to show that neither the passing on nor the completion happens
    /// twice.
    /// </summary>
    [Fact]
    public void Each_spot_fills_once_and_passes_on_once_and_the_last_one_ends_the_level_two_seconds_after_the_bucket_left()
    {
        using var y = new SpotYard();
        // Spot 1 has its collider off, so the bucket standing in it must have no effect.
        y.Visit(1, 0.5); // not live yet
        Assert.False(y.Gravel(1).ActiveSelf);

        y.Visit(0, 0.5); // out before the spot has grown: it still passes on
        Assert.True(y.Live(1));
        Assert.False(y.Gravel(0).ActiveSelf);
        // Growing finishes with the bucket gone, and the full-grown spot then turns its own
        // collider off.
        y.Host.RunFor(2);
        Assert.Equal(Full, y.Spots[0].Transform.LocalScale);
        Assert.False(y.Live(0));

        // the next spot filled, then the bucket back in it before it has grown and out again: no second fill or pass
        y.Visit(1, 0.3);
        Assert.True(y.Live(2));
        y.Spots[2].GetComponent<BoxCollider>()!.Enabled = false; // to see whether a second exit arms it again
        y.Visit(1, 0.3);
        Assert.False(y.Live(2));
        Assert.False(y.Gravel(1).ActiveSelf);
        // Armed again by hand, because the bucket could not enter the last spot otherwise.
        y.Spots[2].GetComponent<BoxCollider>()!.Enabled = true;

        // the last spot: two exits, one completion
        y.Visit(2, 0.3);
        y.Visit(2, 0.3);
        // One running routine after two exits means that the second exit did not start another
        // countdown.
        Assert.Equal(1, y.Yard.Runtime.Routines.ActiveRoutineCount);
        y.Host.RunFor(1.5);
        Assert.False(y.Yard.Won);
        // Without the few extra frames, this is 0.3 + 1.5 + 0.3 = 2.1 s after the first exit but
        // 1.8 s after the second, so a win here shows that the 2 s run from the first.
        y.Host.RunFor(0.3);
        Assert.True(y.Yard.Won);
    }

    [Fact]
    public void A_bucket_that_stays_until_the_spot_has_grown_passes_on_when_the_spot_closes()
    {
        using var y = new SpotYard();
        // 2.5 s outlasts the growing, so the spot closes with the bucket still inside and has to
        // arm the next one all the same.
        y.Visit(0, 2.5);
        Assert.True(y.Live(1));
        Assert.False(y.Live(0));
        Assert.False(y.Gravel(0).ActiveSelf);
        y.Visit(1, 0.3);
        Assert.True(y.Live(2));
    }

    /// <summary>The mud plug: a trigger sphere around it that the bucket pushes against, and its own solid box.</summary>
    private sealed class DrainYard : IDisposable
    {
        public static readonly Vector3 End = new(0, 0, 6);

        /// <summary>
        /// The plug is a child of the pipe at x = 800, so its local position starts at zero and its
        /// local z is the distance pushed. End is in the same local space.
        /// </summary>
        public DrainYard()
        {
            Yard = new ObjectiveYard(23, rt =>
            {
                var pipe = rt.CreateObject("Pipe");
                pipe.Transform.Position = new Vector3(800, 0, 0);
                Plug = rt.CreateObject("Plug", pipe.Transform);
                // The trigger sphere senses the bucket from up to 1.5 m away, while the smaller
                // box is the solid part, which is switched off once the plug passes the threshold.
                var volume = Plug.AddComponent<SphereCollider>();
                volume.IsTrigger = true;
                volume.Radius = 1.5f;
                Plug.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                Mud = Plug.AddComponent<PipeFillMudMechanism>();
                // Pushes stop at 0.5, 1.0 and 1.5, so with a threshold of 1.2 the third push is
                // the one that crosses it.
                Mud.pushUntilZ = 1.2f;
                Mud.endPosition = End;
                Mud.BucketMud = rt.CreateObject("BucketMud");
                Mud.BucketMud.SetActive(false);
                Mud.PipeArea = rt.CreateObject("PipeArea");
                Bucket = ObjectiveYard.Mover(rt, "Bucket", "Bucket", new Vector3(800, 100, 0));
            });
        }

        public ObjectiveYard Yard { get; }
        public GameObject Plug { get; private set; } = null!;
        public PipeFillMudMechanism Mud { get; private set; } = null!;
        public GameObject Bucket { get; private set; } = null!;
        public float Z => Plug.Transform.LocalPosition.Z;

        public void Dispose() => Yard.Dispose();
    }

    [Fact]
    public void The_bucket_pushes_the_plug_half_a_metre_at_a_time_and_past_the_threshold_it_goes_to_the_end_once()
    {
        using var d = new DrainYard();
        // The fixture leaves PipeArea active, so finding it off shows that the mechanism hides it
        // at the start.
        Assert.False(d.Mud.PipeArea!.ActiveSelf);
        d.Bucket.Transform.Position = new Vector3(800, 0, 0);
        // a push runs a full second to its half metre; the next starts only after it
        d.Yard.Host.RunFor(0.5);
        Assert.True(d.Mud.BucketMud!.ActiveSelf);
        Assert.InRange(d.Z, 0.05f, 0.49f); // on its way, not yet there

        // pulled back in the middle of the second push: that push still ends on its metre
        d.Yard.Host.RunFor(1.3);
        d.Bucket.Transform.Position = new Vector3(800, 100, 0);
        d.Yard.Host.Frames(2);
        Assert.False(d.Mud.BucketMud.ActiveSelf);
        d.Yard.Host.RunFor(1);
        // Two whole pushes of 0.5 make 1.0, still under 1.2, so the final run must not have begun;
        // the wait before this would also have shown a third push.
        Assert.Equal(1f, d.Z, 3);
        Assert.DoesNotContain("In ELSE", d.Yard.Host.Log);

        // one more push takes it past the threshold; then the end, once, while the bucket stays in the plug's volume
        d.Bucket.Transform.Position = new Vector3(800, 0, 1.5f);
        // The bucket was put at z = 1.5 because the plug is now at 1.0, which keeps it within the
        // sphere for the whole of the last push.
        d.Yard.Host.RunUntil("the plug past the threshold", () => d.Yard.Host.Log.Contains("In ELSE"), 3);
        // Start of the measured time: the win is expected about 3 s after the threshold is passed.
        var from = d.Yard.Runtime.Time.Time;
        Assert.Equal(1.5f, d.Z, 3);
        Assert.False(d.Plug.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(d.Mud.BucketMud.ActiveSelf);
        d.Yard.Host.RunFor(1.1);
        Assert.Equal(DrainYard.End, d.Plug.Transform.LocalPosition);
        d.Yard.Host.RunUntil("the level won", () => d.Yard.Won, 5);
        Assert.InRange(d.Yard.Runtime.Time.Time - from, 2.95, 3.1);
        // Leaves time for a second run to the end to begin, which would add another log line.
        d.Yard.Host.RunFor(3);
        Assert.Single(d.Yard.Host.Log, "In ELSE");
        Assert.Equal(DrainYard.End, d.Plug.Transform.LocalPosition);
    }

    [Fact]
    public void The_rock_is_picked_once_and_its_drop_place_shows_it_set_down_and_ends_the_level_two_seconds_later()
    {
        RockPickerScript picker = null!;
        RockDropScript drop = null!;
        GameObject bucket = null!, placed = null!;
        using var y = new ObjectiveYard(24, rt =>
        {
            var pick = ObjectiveYard.Volume(rt, "RockPlace", "Untagged", new Vector3(900, 0, 0));
            pick.AddComponent<MinimapMarker>();
            picker = pick.AddComponent<RockPickerScript>();
            picker.arrow = rt.CreateObject("Arrow");
            picker.rock = rt.CreateObject("BucketRock");
            picker.rock.SetActive(false);
            var place = ObjectiveYard.Volume(rt, "Verge", "Untagged", new Vector3(920, 0, 0));
            place.AddComponent<MeshRenderer>();
            placed = rt.CreateObject("PlacedRock", place.Transform);
            // Hidden through its renderer and not by deactivating it, so the test reads Visible to
            // see the rock set down.
            placed.AddComponent<MeshRenderer>().Visible = false;
            drop = place.AddComponent<RockDropScript>();
            drop.Rock = picker.rock;
            picker.droppointRock = place;
            // Off until the pick-up turns it on, so the rock cannot be set down before it has been
            // taken.
            place.SetActive(false);
            bucket = ObjectiveYard.Mover(rt, "Bucket", "Bucket", new Vector3(900, 100, 0));
        });
        // Fetched before the pick-up, which deactivates the object the marker sits on.
        var marker = picker.GetComponent<MinimapMarker>()!;
        Assert.True(marker.IsShown);
        y.Touch(bucket, picker.GameObject);
        Assert.False(picker.GameObject.ActiveSelf || picker.arrow!.ActiveSelf || marker.IsShown);
        Assert.True(picker.rock!.ActiveSelf && drop.GameObject.ActiveSelf);

        y.Touch(bucket, drop.GameObject);
        Assert.False(picker.rock.ActiveSelf || drop.GetComponent<MeshRenderer>()!.Visible);
        Assert.True(placed.GetComponent<MeshRenderer>()!.Visible);
        y.Host.RunFor(1.8);
        Assert.False(y.Won);
        // This makes exactly 2 s after Touch returned; the countdown began during Touch, so its
        // frames put the total past the 2 s.
        y.Host.RunFor(0.2);
        Assert.True(y.Won);
    }

    /// <summary>
    /// The log line depends on the visitor's tag alone, while driving also needs a path, so the
    /// bucket with no points logs the detection but leaves the car standing.
    /// </summary>
    [Theory]
    [InlineData("Bucket", 2, true)]
    [InlineData("Bucket", 0, false)] // a car with no path waits, and the game goes on
    [InlineData("Lifter", 2, false)]
    public void The_bucket_passing_sets_the_waiting_car_off_along_its_path_every_time(string tag, int points, bool drives)
    {
        PathMover car = null!;
        GameObject zone = null!, visitor = null!;
        using var y = new ObjectiveYard(21, rt =>
        {
            zone = ObjectiveYard.Volume(rt, "Lane", "Untagged", new Vector3(950, 0, 0));
            var gate = zone.AddComponent<AllowTraffic>();
            var carObj = rt.CreateObject("Car");
            carObj.Transform.Position = new Vector3(960, 0, 0);
            car = carObj.AddComponent<PathMover>();
            car.Speed = 10;
            // Way points lie at z = 10 and 20; at speed 10 the car needs about 2 s for the 20 m,
            // inside the 3 s run below. With zero points the path stays empty.
            for (var i = 0; i < points; i++)
            {
                var p = rt.CreateObject($"Way{i}");
                p.Transform.Position = new Vector3(960, 0, 10 + 10 * i);
                car.Points.Add(p.Transform);
            }
            gate.Car = carObj;
            visitor = ObjectiveYard.Mover(rt, "Visitor", tag, new Vector3(950, 100, 0));
        });
        y.Touch(visitor, zone);
        Assert.Equal(tag == "Bucket" ? 1 : 0, y.Host.Log.Count(l => l == "Rock Detected"));
        Assert.Equal(drives, car.IsMoving);
        y.Host.RunFor(3);
        Assert.Equal(drives, car.Finished);
        // once more: the car starts over
        y.Touch(visitor, zone);
        // Checked only four frames after the bucket came in, so a car that set off again is still
        // on its way.
        Assert.Equal(drives, car.IsMoving);
        Assert.Empty(y.Host.Errors);
    }

    /// <summary>
    /// The car has 30 m to go towards negative z, with a block 10 m along. It has to stop short of
    /// the block, report that it is waiting, and resume by itself without a second StartMoving.
    /// </summary>
    [Fact]
    public void A_solid_car_waits_for_a_body_in_its_way_without_pushing_it_and_drives_on_once_the_way_is_clear()
    {
        PathMover car = null!;
        GiveWay giveWay = null!;
        GameObject block = null!;
        using var y = new ObjectiveYard(21, rt =>
        {
            var carObj = rt.CreateObject("Car");
            carObj.Transform.Position = new Vector3(960, 0, 0);
            // A kinematic body is not stopped by contact and would shove the block aside, so the
            // stop has to come from GiveWay.
            carObj.AddComponent<Rigidbody>().IsKinematic = true;
            carObj.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.8f, 4.4f);
            giveWay = carObj.AddComponent<GiveWay>();
            car = carObj.AddComponent<PathMover>();
            car.Speed = 5;
            var end = rt.CreateObject("End");
            end.Transform.Position = new Vector3(960, 0, -30);
            car.Points.Add(end.Transform);
            // a free body standing on the car's way, held up in the air
            block = rt.CreateObject("Block");
            block.Transform.Position = new Vector3(960, 0.9f, -10);
            // Left dynamic and without gravity, so it hangs in place and any push from the car
            // would show in its position.
            var body = block.AddComponent<Rigidbody>();
            body.Mass = 3000;
            body.UseGravity = false;
            block.AddComponent<BoxCollider>().Size = new Vector3(2, 1.8f, 2);
        });
        car.StartMoving();
        // At speed 5 an unhindered car would be at z = -15 by now, beyond the block.
        y.Host.RunFor(3);
        Assert.True(giveWay.Waiting);
        Assert.False(car.IsMoving);
        // The car's front is 2.2 m ahead of its centre and the block's near face is at -9, so this
        // range means a gap of 0.8 to 3.8 m.
        Assert.InRange(car.Transform.Position.Z, -6f, -3f); // stopped short of it
        Assert.Equal(-10f, block.Transform.Position.Z, 1); // and never pushed it

        // the way cleared: it drives on to the end of its path
        block.Transform.Position = new Vector3(980, 0.9f, -10);
        // From -3 at worst, 27 m at speed 5 takes 5.4 s, so 6 s is enough to reach the end.
        y.Host.RunFor(6);
        Assert.False(giveWay.Waiting);
        Assert.True(car.Finished);
        Assert.Equal(-30f, car.Transform.Position.Z, 1);
        Assert.Empty(y.Host.Errors);
    }
}
