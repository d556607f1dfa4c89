using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

public enum BlockKind { Lifter, Jaw }

/// <summary>The two carried-block chains: blocks taken in order, set on their truck points, the last one ending the level.</summary>
public sealed class BlockChainTests
{
    /// <summary>
    /// Three blocks of a kind and their truck points. Truck points 1 and 2 overlap, so the second one, once live,
    /// reaches the block set on the first; truck point 3 stands apart. Block 1 and truck point 1 start live.
    /// The tool is a kinematic arm with a grip below it (tagged "Lifter" or "Jaw"), parked high above the yard.
    /// </summary>
    private sealed class ChainYard : IDisposable
    {
        public static readonly Vector3[] PointSpots = [new(500, 0, 0), new(501, 0, 0), new(520, 0, 0)];
        public static readonly Vector3 Carried = new(0, 0, 0.2f);
        public static readonly Vector3 OnPoint = new(0, 0.5f, 0);

        public ChainYard(BlockKind kind)
        {
            Kind = kind;
            Yard = new ObjectiveYard(20, rt =>
            {
                Arm = ObjectiveYard.Mover(rt, "Arm", "Untagged", new Vector3(500, 100, 0));
                Arm.GetComponent<BoxCollider>()!.Enabled = false;
                var grip = rt.CreateObject("Grip", Arm.Transform);
                grip.Tag = kind == BlockKind.Jaw ? "Jaw" : "Lifter";
                var box = grip.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                Tool = kind == BlockKind.Jaw ? Arm : grip;
                Tooth = rt.CreateObject("Tooth", Arm.Transform);

                for (var i = 0; i < 3; i++)
                {
                    var point = ObjectiveYard.Volume(rt, $"Point{i + 1}", "TruckPoint", PointSpots[i]);
                    point.AddComponent<MeshRenderer>();
                    point.SetActive(i == 0);
                    Points.Add(point);
                    var block = ObjectiveYard.Volume(rt, $"Block{i + 1}", "Untagged", new Vector3(600 + 10 * i, 0, 20));
                    block.AddComponent<MeshRenderer>();
                    var carried = rt.CreateObject($"Block{i + 1}.Carried", block.Transform);
                    carried.SetActive(false);
                    var marker = rt.CreateObject($"Block{i + 1}.Marker", block.Transform);
                    // the lifter block's marker is its child 0, the jaw block's child 1
                    if (kind == BlockKind.Lifter) marker.Transform.SetSiblingIndex(0);
                    marker.SetActive(i == 0);
                    block.GetComponent<BoxCollider>()!.Enabled = i == 0;
                    Blocks.Add(block);
                }
                for (var i = 0; i < 3; i++)
                {
                    var next = i < 2 ? Blocks[i + 1] : null;
                    var nextPoint = i < 2 ? Points[i + 1] : null;
                    if (kind == BlockKind.Jaw)
                    {
                        var b = Blocks[i].AddComponent<JawDetectionMechanism>();
                        (b.JLoc, b.TLoc, b.JawTooth, b.nextBlock, b.NextDetector, b.isLast) = (Carried, OnPoint, Tooth, next, nextPoint, i == 2);
                    }
                    else
                    {
                        var b = Blocks[i].AddComponent<BlockDetection>();
                        (b.Lposition, b.Tposition, b.nextBlock, b.NextDropPoint, b.isLast) = (Carried, OnPoint, next, nextPoint, i == 2);
                    }
                }
            });
        }

        public BlockKind Kind { get; }
        public ObjectiveYard Yard { get; }
        public GameObject Arm { get; private set; } = null!;
        public GameObject Tool { get; private set; } = null!;
        public GameObject Tooth { get; private set; } = null!;
        public List<GameObject> Points { get; } = new();
        public List<GameObject> Blocks { get; } = new();

        /// <summary>Seconds from setting a block down until the chain acts: the jaw's placing tween, the lifter's wait.</summary>
        public double Settle => Kind == BlockKind.Jaw ? 1.0 : 4.0;

        public GameObject Marker(int block) => Blocks[block].Transform.GetChild(Kind == BlockKind.Jaw ? 1 : 0).GameObject;

        public bool Picked(int block) => Blocks[block].GetComponent<JawDetectionMechanism>()?.isPicked ?? Blocks[block].GetComponent<BlockDetection>()!.isPicked;

        public bool Live(int block) => Blocks[block].GetComponent<BoxCollider>()!.Enabled && Marker(block).ActiveSelf;

        public bool Open(int point) => Points[point].ActiveSelf && Points[point].GetComponent<BoxCollider>()!.Enabled && Points[point].GetComponent<MeshRenderer>()!.Visible;

        /// <summary>The arm brought down onto a block, then lifted with what it took.</summary>
        public void Pick(int block)
        {
            Yard.Touch(Arm, Blocks[block]);
            Yard.Host.RunFor(2.1); // the block settles in the tool
        }

        /// <summary>The arm brought over a spot (a truck point's), then lifted again.</summary>
        public void Carry(Vector3 spot) => Yard.Touch(Arm, spot - Carried);

        public void Dispose() => Yard.Dispose();
    }

    [Theory]
    [InlineData(BlockKind.Lifter)]
    [InlineData(BlockKind.Jaw)]
    public void A_block_is_taken_only_while_live_and_only_once_and_only_a_live_truck_point_takes_it(BlockKind kind)
    {
        using var y = new ChainYard(kind);
        // the next block is not live yet: the tool passes it by
        y.Pick(1);
        Assert.False(y.Picked(1));
        Assert.Null(y.Blocks[1].Transform.Parent);

        // a live block that a truck point reaches before it was taken stays where it is
        var home = y.Blocks[0].Transform.Position;
        y.Blocks[0].Transform.Position = ChainYard.PointSpots[0];
        y.Yard.Host.Frames(2);
        y.Blocks[0].Transform.Position = home;
        y.Yard.Host.Frames(2);
        Assert.True(y.Open(0));
        Assert.Null(y.Blocks[0].Transform.Parent);

        y.Pick(0);
        Assert.True(y.Picked(0));
        Assert.Same(y.Tool.Transform, y.Blocks[0].Transform.Parent);
        Assert.False(y.Marker(0).ActiveSelf);
        Assert.Equal(ChainYard.Carried, y.Blocks[0].Transform.LocalPosition);
        if (kind == BlockKind.Jaw)
        {
            Assert.False(y.Blocks[0].GetComponent<MeshRenderer>()!.Visible);
            Assert.True(y.Blocks[0].Transform.GetChild(0).GameObject.ActiveSelf);
            Assert.True(ObjectiveYard.Turned(y.Tooth.Transform, new Vector3(41.3f, 0, 0)));
        }

        // a second pick while carrying changes nothing, and the block not yet live is still passed by
        y.Pick(0);
        y.Pick(1);
        Assert.Same(y.Tool.Transform, y.Blocks[0].Transform.Parent);
        Assert.False(y.Picked(1));

        // the third truck point is not out yet: carried there, the block stays in the tool
        y.Carry(ChainYard.PointSpots[2]);
        Assert.Same(y.Tool.Transform, y.Blocks[0].Transform.Parent);
        Assert.False(y.Points[2].ActiveSelf);
        Assert.Empty(y.Yard.Host.Errors);
    }

    [Theory]
    [InlineData(BlockKind.Lifter)]
    [InlineData(BlockKind.Jaw)]
    public void The_chain_goes_block_by_block_and_the_last_one_ends_the_level_after_its_own_wait(BlockKind kind)
    {
        using var y = new ChainYard(kind);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(y.Live(i), $"block {i + 1} should be live");
            Assert.True(y.Open(i), $"truck point {i + 1} should be open");
            y.Pick(i);
            y.Carry(ChainYard.PointSpots[i]);
            // set on the point: the point is closed and holds the block
            Assert.Same(y.Points[i].Transform, y.Blocks[i].Transform.Parent);
            Assert.False(y.Open(i));
            Assert.Equal(kind == BlockKind.Jaw, y.Blocks[i].GetComponent<BoxCollider>()!.Enabled); // the lifter's block lets go of its volume
            y.Yard.Host.RunFor(y.Settle - 0.2);
            if (i < 2) Assert.False(y.Live(i + 1) || y.Points[i + 1].ActiveSelf);
            Assert.False(y.Yard.Won);
            y.Yard.Host.RunFor(0.3);
            Assert.Equal(i == 2, y.Yard.Won);
            if (i < 2) Assert.True(y.Live(i + 1) && y.Open(i + 1));
            Assert.Equal(ChainYard.OnPoint, y.Blocks[i].Transform.LocalPosition);
            if (kind == BlockKind.Jaw)
            {
                y.Yard.Host.RunFor(1);
                Assert.True(ObjectiveYard.Turned(y.Tooth.Transform, new Vector3(4, 0, 0)));
            }
        }
        Assert.Single(y.Yard.Host.Log, "Level Complete Fun");
    }

    [Theory]
    [InlineData(BlockKind.Lifter)]
    [InlineData(BlockKind.Jaw)]
    public void A_placed_block_stays_out_of_the_chain_when_the_next_truck_point_comes_out_over_it(BlockKind kind)
    {
        using var y = new ChainYard(kind);
        y.Pick(0);
        y.Carry(ChainYard.PointSpots[0]);
        y.Yard.Host.RunFor(y.Settle + 0.5);
        // truck point 2 is out and overlaps block 1 where it sits; block 1 must not move over nor pass the chain on
        Assert.True(y.Open(1));
        Assert.Same(y.Points[0].Transform, y.Blocks[0].Transform.Parent);
        Assert.False(y.Live(2) || y.Points[2].ActiveSelf);
        y.Yard.Host.RunFor(5);
        Assert.True(y.Open(1));
        Assert.False(y.Yard.Won);
    }

    [Theory]
    [InlineData(BlockKind.Lifter)]
    [InlineData(BlockKind.Jaw)]
    public void The_guide_goes_block_then_point_link_by_link_and_waits_on_no_link(BlockKind kind)
    {
        using var y = new ChainYard(kind);
        // as in the levels: a goal on each block's marker, and one on each truck point while it is empty and a block rides
        for (var i = 0; i < 3; i++)
        {
            y.Marker(i).AddComponent<Goal>().label = "block";
            var point = y.Points[i].AddComponent<Goal>();
            (point.label, point.when, point.fills) = ("point", GoalWhen.Loaded, y.Points[i]);
        }
        var sources = y.Blocks.Concat(y.Points).SelectMany(o => o.GetComponentsInChildren<INextGoal>(includeInactive: true)).ToList();
        var carriers = y.Blocks.Select(b => (ICarrier?)b.GetComponent<BlockDetection>() ?? b.GetComponent<JawDetectionMechanism>()!).ToList();
        (Vector3 Place, string Label)? Next()
        {
            var carried = carriers.Select(c => c.CarriedTag).OfType<string>().ToList();
            return Goal.Next(sources, Vector3.Zero, carried, out var place, out var label) ? (place, label) : null;
        }

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal((y.Blocks[i].Transform.Position, "block"), Next());
            y.Pick(i);
            Assert.NotNull(carriers[i].CarriedTag);
            Assert.Equal((y.Points[i].Transform.Position, "point"), Next());
            y.Carry(ChainYard.PointSpots[i]);
            Assert.Null(carriers[i].CarriedTag);
            Assert.Equal(i == 2, carriers[i].Finished);
            if (i == 2) break;
            // the lifter's chain waits four seconds on the next block: the guide already points at it
            y.Yard.Host.RunFor(y.Settle - 0.5);
            if (kind == BlockKind.Lifter) Assert.Equal((y.Blocks[i + 1].Transform.Position, "block"), Next());
            y.Yard.Host.RunFor(0.6);
        }
        Assert.Null(Next());
    }
}
