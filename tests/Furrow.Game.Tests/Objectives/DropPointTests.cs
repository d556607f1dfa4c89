/*
 * Tests a drop point that holds a trailer, offers a dump button and wins the level after one
 * press. DumpYard lays out the scene with the vehicle 30 units away; Park moves it onto the point
 * and runs a few frames, so that the hitch's trigger meets the point's volume. Calling
 * pressedDumped stands for the button press. The second test then runs the host to moments between
 * the timed steps: the bed opens, particles show and go, load and heap have their new sizes, the
 * bed closes and the win follows.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Objectives;

/// <summary>The snow dump where a trailer parks and one press of the dump button tips its load.</summary>
public sealed class DropPointTests
{
    private sealed class DumpYard : IDisposable
    {
        public DumpYard()
        {
            Yard = new ObjectiveYard(25, rt =>
            {
                var drop = ObjectiveYard.Volume(rt, "Drop", "Untagged", new Vector3(800, 0, 0));
                drop.Transform.Rotation = EulerMath.FromEuler(0, 30, 0);
                drop.GetComponent<BoxCollider>()!.Size = new Vector3(4, 3, 4);
                rt.CreateObject("Marker", drop.Transform);
                Point = drop.AddComponent<DropPointL3>();
                Point.btnDump = rt.CreateObject("btnDump");
                Point.btnDump.SetActive(false);
                Point.particles = rt.CreateObject("Particles");
                Point.particles.SetActive(false);
                Point.snowMesh = rt.CreateObject("Load");
                Point.snowMesh2 = rt.CreateObject("Heap");
                // Starts at 0.2 so that the later 0.9 can be told from an untouched scale.
                Point.snowMesh2.Transform.LocalScale = new Vector3(0.2f);

                // the vehicle, its frame, and the tipping part two levels below it
                var vehicle = rt.CreateObject("Trailer");
                vehicle.Transform.Position = new Vector3(800, 0.1f, 30);
                Vehicle = TestMachines.Equip(vehicle, VehicleKind.Loader);
                var frame = rt.CreateObject("Frame", vehicle.Transform);
                var bed = rt.CreateObject("Bed", frame.Transform);
                bed.AddComponent<Animator>().UseController(AnimatorControllers.Door);
                // The point is given the bed, not the vehicle, though the vehicle at the root is
                // what has to be held.
                Point.player = bed;
                var hitch = rt.CreateObject("Hitch", vehicle.Transform);
                hitch.Tag = "Player";
                var box = hitch.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(1, 1, 1);
            });
        }

        public ObjectiveYard Yard { get; }
        public DropPointL3 Point { get; private set; } = null!;
        public VehicleController Vehicle { get; private set; } = null!;
        public Animator Bed => Point.player!.GetComponent<Animator>()!;

        public void Park()
        {
            // Half a unit off the centre on X and Z, and on the first call not turned to the
            // point's 30 degrees, so a test can see the point pull the vehicle into place.
            Vehicle.Transform.Position = new Vector3(800.5f, 0.1f, 0.5f);
            Yard.Host.Frames(3);
        }

        public void Dispose() => Yard.Dispose();
    }

    [Fact]
    public void Parking_holds_the_vehicle_on_the_spot_and_shows_the_button()
    {
        using var d = new DumpYard();
        Assert.False(d.Point.btnDump!.ActiveSelf);
        d.Park();
        Assert.True(d.Point.btnDump.ActiveSelf);
        Assert.False(d.Yard.Obj("Marker").ActiveSelf);
        Assert.False(d.Vehicle.CanControl);
        Assert.Equal(RigidbodyConstraints.FreezeAll, d.Vehicle.GetComponent<Rigidbody>()!.Constraints);
        // on the spot, at the height it stood at on its wheels rather than the mark's own
        var at = d.Vehicle.Transform.Position;
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(d.Point.Transform.Position.X, d.Point.Transform.Position.Z)) < 0.05f, $"parked at {at}");
        Assert.InRange(at.Y, 0.05f, 0.15f);
        // q and -q are the same rotation, so an absolute dot product near 1 means the vehicle is
        // turned like the point.
        Assert.True(MathF.Abs(Quaternion.Dot(d.Point.Transform.Rotation, d.Vehicle.Transform.Rotation)) > 0.999f);
    }

    [Fact]
    public void One_press_tips_the_load_once_however_often_the_button_is_pressed()
    {
        using var d = new DumpYard();
        d.Park();
        d.Point.pressedDumped();
        Assert.False(d.Point.btnDump!.ActiveSelf);
        Assert.True(d.Bed.GetBool("Open") && !d.Bed.GetBool("Close"));
        d.Yard.Host.RunFor(1);
        d.Point.pressedDumped(); // a second press while it tips
        d.Park(); // and driving the hitch through again offers no second button
        Assert.False(d.Point.btnDump.ActiveSelf);

        // About 2.2 s after the press the particles show; by about 5.2 s they are off and the bed
        // is closing, and the win comes between then and about 7 s.
        d.Yard.Host.RunFor(1.2);
        Assert.True(d.Yard.Obj("Particles").ActiveSelf);
        d.Yard.Host.RunFor(3);
        Assert.False(d.Yard.Obj("Particles").ActiveSelf);
        Assert.True(d.Bed.GetBool("Close") && !d.Bed.GetBool("Open"));
        Assert.Equal(new Vector3(0.3f), d.Yard.Obj("Load").Transform.LocalScale, new Vec(1e-4f));
        Assert.Equal(new Vector3(0.9f), d.Yard.Obj("Heap").Transform.LocalScale, new Vec(1e-4f));
        Assert.False(d.Yard.Won);
        d.Yard.Host.RunFor(1.8);
        Assert.True(d.Yard.Won);
        // A single win line shows that the second press started no second run.
        Assert.Single(d.Yard.Host.Log, l => l == "Level Complete Fun");
    }

    private sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but could hash differently, so a constant
        /// hash keeps the rule that equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
