using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>The truck that a digger loads from the heap: one load per dig, the end on the third, the flood when asked.</summary>
public sealed class TruckTests
{
    private sealed class TruckYard : IDisposable
    {
        public TruckYard(int levelNum, int loadsBefore = 0)
        {
            Yard = new ObjectiveYard(16, rt =>
            {
                var heap = ObjectiveYard.Volume(rt, "Heap", "Untagged", new Vector3(300, 0, 0));
                Heap = heap.AddComponent<DiggingMechanism>();
                Heap.yDec = 0.2f;
                Heap.digTimes = loadsBefore;
                Heap.HandGravel = Hidden(rt, "HandGravel");
                Heap.DigDust = Hidden(rt, "DigDust");

                var truck = ObjectiveYard.Volume(rt, "Truck", "Untagged", new Vector3(320, 0, 0));
                Truck = truck.AddComponent<TruckDetector>();
                Truck.GravelToDig = heap;
                Truck.HandGravel = Heap.HandGravel;
                Truck.ThrowDust = Hidden(rt, "ThrowDust");
                Truck.TruckGravel = rt.CreateObject("TruckGravel", truck.Transform);
                Truck.Water = rt.CreateObject("Water");
                Truck.TruckCam = rt.CreateObject("TruckCam");
                Truck.AnimCam = Hidden(rt, "AnimCam");
                Truck.Ring = rt.CreateObject("Ring");
                Truck.LevelNum = levelNum;
                var tractor = rt.CreateObject("Tractor", null);
                Truck.Tractor = tractor.AddComponent<Rigidbody>();
                Truck.Tractor.IsKinematic = true;

                // pivot → arm → bucket, as on the backhoe
                Pivot = ObjectiveYard.Mover(rt, "Pivot", "Untagged", new Vector3(300, 100, 0));
                Pivot.GetComponent<BoxCollider>()!.Enabled = false;
                var arm = rt.CreateObject("Arm", Pivot.Transform);
                var bucket = rt.CreateObject("Bucket", arm.Transform);
                bucket.Tag = "Digger";
                bucket.AddComponent<BoxCollider>().IsTrigger = true;
                // a second bucket with no pivot above it, to bring a load while the first one still pours
                Loose = ObjectiveYard.Mover(rt, "Loose", "Digger", new Vector3(340, 100, 0));
            });
        }

        private static GameObject Hidden(Runtime rt, string name)
        {
            var go = rt.CreateObject(name);
            go.SetActive(false);
            return go;
        }

        public ObjectiveYard Yard { get; }
        public DiggingMechanism Heap { get; private set; } = null!;
        public TruckDetector Truck { get; private set; } = null!;
        public GameObject Pivot { get; private set; } = null!;
        public GameObject Loose { get; private set; } = null!;
        public bool Frozen => Truck.Tractor!.Constraints == RigidbodyConstraints.FreezeAll;
        public float Load => Truck.TruckGravel!.Transform.LocalPosition.Y;

        public void Dig(bool loose = false) => Yard.Touch(loose ? Loose : Pivot, Heap.GameObject);

        public void Dump(bool loose = false) => Yard.Touch(loose ? Loose : Pivot, Truck.GameObject);

        public void Dispose() => Yard.Dispose();
    }

    [Fact]
    public void A_dig_and_a_dump_give_one_load_the_tractor_holds_still_while_it_pours_and_a_dump_without_a_dig_is_ignored()
    {
        using var t = new TruckYard(levelNum: 0);
        t.Dump(); // nothing dug yet
        Assert.False(t.Frozen);
        Assert.Equal(0, t.Heap.digTimes);

        t.Dig();
        t.Dump();
        Assert.True(t.Frozen);
        Assert.False(t.Heap.isDigged);
        t.Dump(); // the same dig again: nothing
        t.Yard.Host.RunFor(2.1);
        Assert.True(ObjectiveYard.Turned(t.Pivot.Transform, new Vector3(181, 0, 0)));
        Assert.True(t.Truck.ThrowDust!.ActiveSelf);
        Assert.False(t.Heap.HandGravel!.ActiveSelf);
        Assert.True(t.Frozen);
        t.Yard.Host.RunFor(2.1);
        Assert.False(t.Truck.ThrowDust.ActiveSelf || t.Frozen);
        Assert.Equal(1, t.Heap.digTimes);
        Assert.Equal(0.666f, t.Load, 4);
        t.Yard.Host.RunFor(5);
        Assert.Equal(1, t.Heap.digTimes);
        Assert.False(t.Yard.Won);
    }

    // the end after the third load, counted from the dump that brings it: 4 s of tipping and pouring, then 2 s, or
    // the flood (ring away, 2 s, the end camera while the water rises 2 s, then 4 s from the start of the rise)
    [Theory]
    [InlineData(0, 6.0)]
    [InlineData(3, 6.0)]
    [InlineData(4, 10.0)]
    public void The_third_load_ends_the_mission_and_level_num_4_floods_the_canal_first(int levelNum, double end)
    {
        using var t = new TruckYard(levelNum);
        for (var i = 0; i < 2; i++)
        {
            t.Dig();
            t.Dump();
            t.Yard.Host.RunFor(4.5);
        }
        t.Dig();
        var from = t.Yard.Runtime.Time.Time;
        t.Dump();
        var flood = levelNum == 4;
        t.Yard.Host.RunUntil("the tractor let go", () => !t.Frozen, 10);
        Assert.Equal(3, t.Heap.digTimes);
        Assert.Equal(3 * 0.666f, t.Load, 3);
        Assert.Equal(!flood, t.Truck.Ring!.ActiveSelf);
        t.Yard.Host.RunUntil("the end camera", () => t.Truck.AnimCam!.ActiveSelf || t.Yard.Won, 10);
        Assert.Equal(flood, t.Truck.AnimCam!.ActiveSelf);
        if (flood)
        {
            Assert.InRange(t.Yard.Runtime.Time.Time - from, 5.9, 6.2);
            Assert.False(t.Truck.TruckCam!.ActiveSelf || t.Truck.GravelToDig!.ActiveSelf);
            t.Yard.Host.RunFor(2.1);
            Assert.Equal(73.50593f, t.Truck.Water!.Transform.LocalScale.Z, 3);
            Assert.Equal(1f, t.Truck.Water.Transform.LocalScale.X);
            Assert.True(t.Truck.TruckCam.ActiveSelf);
            Assert.False(t.Truck.AnimCam.ActiveSelf);
        }
        else
        {
            Assert.Equal(1f, t.Truck.Water!.Transform.LocalScale.Z);
            Assert.True(t.Truck.TruckCam!.ActiveSelf && t.Truck.GravelToDig!.ActiveSelf);
        }
        t.Yard.Host.RunUntil("the level won", () => t.Yard.Won, 10);
        Assert.InRange(t.Yard.Runtime.Time.Time - from, end - 0.1, end + 0.15);
    }

    // the heap's count before the last two loads, which land a few frames apart (both pour at once)
    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 2)]
    [InlineData(0, 3)] // a heap that already stands at three: the loads go past it and still end the mission
    public void Loads_landing_together_at_the_third_or_past_it_end_the_mission_once(int levelNum, int before)
    {
        using var t = new TruckYard(levelNum, loadsBefore: before == 3 ? 3 : 0);
        while (t.Heap.digTimes < before)
        {
            t.Dig();
            t.Dump();
            t.Yard.Host.RunFor(4.5);
        }
        t.Dig();
        t.Dump();
        t.Dig(loose: true);
        t.Dump(loose: true);
        // both counted: one end waits, not two
        t.Yard.Host.RunUntil("both loads counted", () => t.Heap.digTimes == before + 2, 10);
        Assert.False(t.Yard.Won);
        Assert.Equal(1, t.Yard.Runtime.Routines.ActiveRoutineCount);
        t.Yard.Host.RunUntil("the level won", () => t.Yard.Won, 10);
        Assert.Equal(levelNum == 4, !t.Truck.GravelToDig!.ActiveSelf);
        Assert.Equal(before + 2, t.Heap.digTimes);
    }
}
