/*
 * Tests DiggingMechanism with a digger that is lowered into the heap and lifted out again.
 * HeapYard builds the heap and one of two diggers, and its Dig method touches the heap and then
 * waits for the movement to end. A dig sets isDigged, and the heap ignores further digs until that
 * flag is cleared, which the tests do by hand in the truck's place.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>The heap a digger digs into: it sinks a step per dig and refuses while a load is out.</summary>
public sealed class HeapTests
{
    private sealed class HeapYard : IDisposable
    {
        public HeapYard(string bucketTag = "Digger", bool bucketUnderPivot = true)
        {
            Yard = new ObjectiveYard(2, rt =>
            {
                var heap = ObjectiveYard.Volume(rt, "Heap", "Untagged", new Vector3(300, 0, 0));
                Heap = heap.AddComponent<DiggingMechanism>();
                // The depth of one step: each accepted dig lowers the heap by half a unit.
                Heap.yDec = 0.5f;
                Heap.DigDust = rt.CreateObject("DigDust");
                Heap.DigDust.SetActive(false);
                Heap.HandGravel = rt.CreateObject("HandGravel");
                Heap.HandGravel.SetActive(false);

                // pivot → arm → bucket, as on the digger; or a bucket with no parents at all
                if (bucketUnderPivot)
                {
                    Digger = ObjectiveYard.Mover(rt, "Pivot", "Untagged", new Vector3(300, 100, 0));
                    // The pivot's own box is switched off so that contact comes from the bucket
                    // two levels below it. Touch still moves the pivot, and the bucket follows as
                    // its descendant.
                    Digger.GetComponent<BoxCollider>()!.Enabled = false;
                    var arm = rt.CreateObject("Arm", Digger.Transform);
                    var bucket = rt.CreateObject("DiggerBucket", arm.Transform);
                    bucket.Tag = bucketTag;
                    var box = bucket.AddComponent<BoxCollider>();
                    box.IsTrigger = true;
                }
                else
                {
                    Digger = ObjectiveYard.Mover(rt, "DiggerBucket", bucketTag, new Vector3(300, 100, 0));
                }
            });
        }

        public ObjectiveYard Yard { get; }
        public DiggingMechanism Heap { get; private set; } = null!;
        /// <summary>
        /// The object that Touch moves: the pivot in the full digger, or the bucket itself when it
        /// has no parents.
        /// </summary>
        public GameObject Digger { get; private set; } = null!;
        /// <summary>
        /// The heap starts at height 0, so this reads directly as minus the depth dug so far.
        /// </summary>
        public float HeapY => Heap.Transform.LocalPosition.Y;

        /// <summary>
        /// The 2.1 seconds let the sinking, the turn of the pivot and the dust finish, so a
        /// following dig does not start halfway through one.
        /// </summary>
        public void Dig()
        {
            Yard.Touch(Digger, Heap.GameObject);
            Yard.Host.RunFor(2.1);
        }

        public void Dispose() => Yard.Dispose();
    }

    [Fact]
    public void Each_dig_sinks_the_heap_fills_the_bucket_and_turns_its_pivot_and_the_heap_refuses_until_the_truck_takes_the_load()
    {
        using var h = new HeapYard();
        h.Yard.Touch(h.Digger, h.Heap.GameObject);
        // Checked before any waiting: the flag, the dust and the gravel change on contact, whereas
        // the sinking and the turn are checked after the wait.
        Assert.True(h.Heap.isDigged && h.Heap.DigDust!.ActiveSelf && h.Heap.HandGravel!.ActiveSelf);
        h.Yard.Host.RunFor(2.1);
        Assert.Equal(-0.5f, h.HeapY, 4);
        Assert.Equal(300f, h.Heap.Transform.LocalPosition.X, 4);
        Assert.False(h.Heap.DigDust.ActiveSelf); // settled when the pivot finished turning
        Assert.True(ObjectiveYard.Turned(h.Digger.Transform, new Vector3(16, 0, 0)));

        // Hidden by hand so that a refused dig can be told apart: if the heap accepted it, the
        // gravel would show again.
        h.Heap.HandGravel.SetActive(false);
        h.Dig(); // still dug: refused
        Assert.Equal(-0.5f, h.HeapY, 4);
        Assert.False(h.Heap.HandGravel.ActiveSelf);

        // the truck took the load: the heap takes digs again, with no floor
        for (var i = 2; i <= 4; i++)
        {
            h.Heap.isDigged = false;
            h.Dig();
            Assert.Equal(-0.5f * i, h.HeapY, 4);
        }
        Assert.Equal(0, h.Heap.digTimes); // the truck counts, not the heap
    }

    /// <summary>
    /// "digger" differs from the accepted tag only in its first letter, so the match is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Bucket")]
    [InlineData("Jaw")]
    [InlineData("digger")]
    public void Only_the_digger_s_bucket_digs(string tag)
    {
        using var h = new HeapYard(tag);
        h.Dig();
        Assert.False(h.Heap.isDigged || h.Heap.HandGravel!.ActiveSelf);
        Assert.Equal(0f, h.HeapY);
    }

    /// <summary>
    /// The dust is hidden when the pivot finishes turning, so a bucket without a pivot is the case
    /// where it could be left showing. The heap must sink by the same half unit as well.
    /// </summary>
    [Fact]
    public void A_bucket_with_no_pivot_above_it_still_digs_and_the_dust_still_settles()
    {
        using var h = new HeapYard(bucketUnderPivot: false);
        h.Yard.Touch(h.Digger, h.Heap.GameObject);
        Assert.True(h.Heap.isDigged && h.Heap.DigDust!.ActiveSelf);
        h.Yard.Host.RunFor(2.1);
        Assert.False(h.Heap.DigDust.ActiveSelf);
        Assert.Equal(-0.5f, h.HeapY, 4);
    }
}
