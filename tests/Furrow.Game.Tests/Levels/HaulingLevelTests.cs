using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Autoplay;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>The tractor's hauling levels played by their autoplay over the real content, headless.</summary>
public sealed class HaulingLevelTests
{
    private static ProgressLine Progress(LevelRun run, int level) => run.Obj($"Levels/Level{level:00}").GetComponent<ProgressLine>()!;

    /// <summary>Records a value each frame when it changes.</summary>
    private static void Track<T>(List<T> seen, T now)
    {
        if (seen.Count == 0 || !EqualityComparer<T>.Default.Equals(seen[^1], now)) seen.Add(now);
    }

    [Fact]
    public void Level19_the_forks_set_the_three_blocks_on_the_truck_in_order()
    {
        // measured 82 s: three runs from the row of blocks to the truck's side
        const double bound = 120;
        using var run = new LevelRun(19);
        var blocks = Enumerable.Range(1, 3).Select(i => run.Obj($"Levels/Level19/Blocks/Block{i}").GetComponent<BlockDetection>()!).ToList();
        var points = Enumerable.Range(1, 3).Select(i => run.Obj($"Levels/Level19/TruckPoints/Point{i}")).ToList();
        var states = new List<string>();
        var counts = new List<int>();
        var markers = new List<string>();
        var took = run.RunUntil("level 19 to be won", () => run.Manager.IsCompleted, bound, () =>
        {
            Track(states, string.Concat(blocks.Select(b => b.IsPlaced ? "P" : b.isPicked ? "c" : "-")));
            Track(counts, Progress(run, 19).Count);
            Track(markers, string.Concat(Enumerable.Range(0, 3).Where(i => blocks[i].Transform.GetChild(0).GameObject.ActiveSelf).Select(i => $"{i + 1}")));
        });

        // one block at a time, each on the truck before the next is taken; the count follows the blocks aboard
        Assert.Equal(["---", "c--", "P--", "Pc-", "PP-", "PPc", "PPP"], states);
        Assert.Equal([0, 1, 2, 3], counts);
        Assert.Equal(["1", "", "2", "", "3", ""], markers);
        Assert.Equal(["Level Complete Fun", "Level Complete"], run.LogOf("Level Complete Fun", "Level Complete", "Game Over Fun"));
        var bed = run.Obj("Levels/Level19/Truck/Bed").Transform.Position;
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(points[i].Transform, blocks[i].Transform.Parent);
            Assert.False(points[i].GetComponent<BoxCollider>()!.Enabled || points[i].GetComponent<MeshRenderer>()!.Visible);
            Assert.False(blocks[i].GetComponent<BoxCollider>()!.Enabled);
            // standing on the bed, within its length, not on the ground beside the truck
            var at = blocks[i].Transform.Position;
            Assert.InRange(at.Y, 1.55f, 1.75f);
            Assert.InRange(LevelRun.Flat(at, bed), 0, 2.6f);
        }
        Assert.Equal("Blocks on the truck 3 / 3", run.Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!.Value);
        Assert.InRange(took, 0, bound);
    }
    [Fact]
    public void Level21_the_bucket_fills_the_four_potholes_in_order_and_the_van_drives_off()
    {
        // measured 92 s: to the workshop for the bucket, then down the lane
        const double bound = 130;
        using var run = new LevelRun(21);
        var spots = Enumerable.Range(1, 4).Select(i => run.Obj($"Levels/Level21/Spots/Spot{i}")).ToList();
        var marks = Enumerable.Range(1, 4).Select(i => run.Obj($"Levels/Level21/Marks/Spot{i}")).ToList();
        var van = run.Obj("Levels/Level21/Van").GetComponent<PathMover>()!;
        var leaf = run.Obj("Levels/Level21/FieldGate/Leaf").Transform;
        var vanStart = van.Transform.Position;
        var grown = new List<string>();
        var marked = new List<string>();
        var counts = new List<int>();
        var widest = 0f;
        var took = run.RunUntil("level 21 to be won", () => run.Manager.IsCompleted, bound, () =>
        {
            Track(grown, string.Concat(spots.Select(s => s.Transform.LocalScale.X > 0.99f ? "F" : s.Transform.LocalScale.X > 0.41f ? "g" : "-")));
            Track(marked, string.Concat(Enumerable.Range(0, 4).Where(i => marks[i].ActiveSelf).Select(i => $"{i + 1}")));
            Track(counts, Progress(run, 21).Count);
            widest = MathF.Max(widest, MathF.Abs(Furrow.Game.Player.Tools.Hydraulics.AnglesOf(leaf).Y));
        });

        // each spot grows once, in order, and only the live one is marked
        // (a spot may still be growing when the bucket reaches the next)
        var started = Enumerable.Range(0, 4).Select(i => grown.FindIndex(g => g[i] != '-')).ToList();
        Assert.Equal(started.Order(), started);
        Assert.DoesNotContain(-1, started);
        Assert.Equal("FFFF", grown[^1]);
        Assert.All(grown.Zip(grown.Skip(1)), p => Assert.True(Enumerable.Range(0, 4).All(i => "-gF".IndexOf(p.First[i]) <= "-gF".IndexOf(p.Second[i])), $"{p.First} -> {p.Second}"));
        Assert.Equal(["1", "", "2", "", "3", "", "4", ""], marked.SkipWhile(m => m == "").ToList());
        Assert.Equal([0, 1, 2, 3, 4], counts);
        Assert.True(widest > 80, $"the field gate opened only {widest:0} degrees for the tractor");
        // the bucket over the last pothole let the van go, once, before the level ended
        Assert.Equal(["Rock Detected", "Level Complete Fun", "Level Complete"], run.LogOf("Rock Detected", "Level Complete Fun", "Level Complete", "Game Over Fun"));
        Assert.True(van.IsMoving || van.Finished);
        run.Game.Host.RunFor(40);
        Assert.True(van.Finished, $"van at {van.Transform.Position} heading for {van.NextPoint}, time scale {run.Runtime.Time.TimeScale}");
        Assert.True(LevelRun.Flat(van.Transform.Position, vanStart) > 60);
        Assert.Equal("Potholes filled 4 / 4", run.Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!.Value);
        Assert.InRange(took, 0, bound);
    }

    [Fact]
    public void Level24_the_bucket_lifts_the_rock_onto_the_verge_and_the_van_drives_on()
    {
        // measured 86 s: to the workshop for the bucket, then down the lane to the rock
        const double bound = 120;
        using var run = new LevelRun(24);
        var lying = run.Obj("Levels/Level24/Rock");
        var inBucket = run.Obj("Tractor/Tools/FrontLoader/Arm/Plate/Bucket/Rock");
        var verge = run.Obj("Levels/Level24/Verge");
        var placed = run.Obj("Levels/Level24/Verge/Placed").GetComponent<MeshRenderer>()!;
        var arrow = run.Obj("Targets/Arrow2");
        var van = run.Obj("Levels/Level24/Van").GetComponent<PathMover>()!;
        var vanStart = van.Transform.Position;
        // where the rock is at each frame, as it changes: on the lane, in the bucket, on the verge
        var where = new List<string>();
        var counts = new List<int>();
        var took = run.RunUntil("level 24 to be won", () => run.Manager.IsCompleted, bound, () =>
        {
            Track(where, lying.ActiveSelf ? "lane" : inBucket.ActiveInHierarchy ? "bucket" : placed.Visible ? "verge" : "none");
            Track(counts, Progress(run, 24).Count);
        });

        Assert.Equal(["lane", "bucket", "verge"], where);
        Assert.Equal([0, 1, 2], counts);
        Assert.False(arrow.ActiveSelf); // the arrow to the rock went when it was lifted
        Assert.True(verge.ActiveSelf);
        Assert.False(verge.GetComponent<MeshRenderer>()!.Visible);
        Assert.Equal(["Rock Detected", "Level Complete Fun", "Level Complete"], run.LogOf("Rock Detected", "Level Complete Fun", "Level Complete", "Game Over Fun").Distinct());
        Assert.True(van.IsMoving || van.Finished);
        run.Game.Host.RunFor(30);
        Assert.True(van.Finished, $"van at {van.Transform.Position} heading for {van.NextPoint}");
        Assert.True(LevelRun.Flat(van.Transform.Position, vanStart) > 60);
        Assert.InRange(took, 0, bound);
    }

    [Fact]
    public void Level23_the_bucket_pushes_the_mud_plug_out_of_the_drain_pipe()
    {
        // measured 61 s: to the workshop for the bucket, round to the drain, thirteen pushes
        const double bound = 90;
        using var run = new LevelRun(23);
        var plug = run.Obj("Levels/Level23/Drain/Plug").Transform;
        var mud = run.Obj("Tractor/Tools/FrontLoader/Arm/Plate/Bucket/Mud");
        var along = new List<float>();
        var counts = new List<int>();
        var mudShown = false;
        var took = run.RunUntil("level 23 to be won", () => run.Manager.IsCompleted, bound, () =>
        {
            Track(along, MathF.Round(plug.LocalPosition.Z, 2));
            Track(counts, Progress(run, 23).Count);
            mudShown |= mud.ActiveInHierarchy;
        });

        // pushed forward only, never back, to its rest at the pipe's mouth; the end comes once
        Assert.All(along.Zip(along.Skip(1)), p => Assert.True(p.Second >= p.First, $"{p.First} -> {p.Second}"));
        Assert.Equal(10.8f, along[^1], 2);
        Assert.Equal(new System.Numerics.Vector3(0, 0.35f, 10.8f), plug.LocalPosition);
        Assert.Equal(["In ELSE", "Level Complete Fun", "Level Complete"], run.LogOf("In ELSE", "Level Complete Fun", "Level Complete", "Game Over Fun"));
        Assert.Equal([0, 1, 2, 3, 4, 5], counts);
        Assert.True(mudShown);
        Assert.False(mud.ActiveSelf);
        Assert.False(run.Obj("Levels/Level23/Drain/Backwater").ActiveSelf);
        Assert.False(plug.GameObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.InRange(took, 0, bound);
    }

    [Fact]
    public void Level16_the_backhoe_loads_the_truck_three_times_and_the_canal_floods()
    {
        // measured 94 s: into the yard for the backhoe, south to the heap, three loads and the flood
        const double bound = 130;
        using var run = new LevelRun(16);
        var heap = run.Obj("Levels/Level16/Heap").GetComponent<DiggingMechanism>()!;
        var water = run.Obj("Levels/Level16/Canal/Water").Transform;
        var floodCam = run.Obj("Levels/Level16/FloodCamera");
        var loads = new List<int>();
        var counts = new List<int>();
        var endCamera = false;
        var guide = run.Runtime.FindObjectOfType<Furrow.Game.Flow.GoalGuide>()!;
        var pad = run.Obj("Levels/Level16/Ring").GetComponent<Furrow.Game.Flow.ParkHint>()!;
        var goals = new List<string>();
        var noteWhileDigging = false;
        var took = run.RunUntil("level 16 to be won", () => run.Manager.IsCompleted, bound, () =>
        {
            Track(loads, heap.digTimes);
            Track(counts, Progress(run, 16).Count);
            endCamera |= run.Runtime.Rendering.ActiveCamera?.GameObject == floodCam;
            if (guide.HasGoal && (goals.Count == 0 || goals[^1] != guide.Label)) goals.Add(guide.Label);
            noteWhileDigging |= heap.isDigged && pad.Note.Length > 0;
        });

        // the guide leads to the bay, out by the yard's gate and the fence's gap, then to the pad; parked there, no note
        Assert.Equal(["backhoe bay", "to pad", "pad"], goals.Where(g => g is "backhoe bay" or "to pad" or "pad").Distinct());
        Assert.False(noteWhileDigging, "the pad said the arm misses while it dug");

        Assert.Equal([0, 1, 2, 3], loads);
        Assert.Equal([0, 1, 2, 3], counts);
        Assert.True(endCamera, "the end camera never watched the flood");
        Assert.Equal(73.50593f, water.LocalScale.Z, 3);
        Assert.False(run.Obj("Levels/Level16/Heap").ActiveSelf);
        Assert.False(run.Obj("Levels/Level16/Ring").ActiveSelf);
        Assert.Same(run.Obj("RCCCamera").GetComponent<Camera>(), run.Runtime.Rendering.ActiveCamera);
        Assert.Equal(["Level Complete Fun", "Level Complete"], run.LogOf("Level Complete Fun", "Level Complete", "Game Over Fun"));
        Assert.InRange(took, 0, bound);
    }

    [Fact]
    public void The_workshop_gate_raised_leaves_its_whole_width_clear_up_to_above_the_cab()
    {
        using var run = new LevelRun(16);
        var barrier = run.Runtime.AllObjects().First(o => o.Name == "Barrier" && o.GetComponent<Furrow.Game.Player.FactoryGateOpener>() != null);
        var animator = barrier.GetComponent<Animator>()!;
        animator.SetBool("Open", true);
        animator.SetBool("Close", false);
        run.Game.Host.RunFor(2.5);
        Assert.Equal("Up", animator.CurrentState);

        // across the gateway from the rest's side to the post's, at wheel, cab and roof height: only the post and its pole are met
        var t = barrier.Transform;
        var across = Vector3.Normalize(t.TransformDirection(-Vector3.UnitX));
        foreach (var height in new[] { 0.6f, 1.6f, 2.6f, 3.2f })
        {
            var from = t.TransformPoint(new Vector3(3.8f, height, 0));
            Assert.True(run.Runtime.Physics.Raycast(from, across, out var hit, 9f), $"nothing at {height} m");
            var reach = Vector3.Dot(hit.Point - from, across);
            Assert.True(reach > 7.5f, $"at {height} m the gateway is shut {7.8f - reach:0.00} m in from the post by {hit.Collider.GameObject.Path}");
        }
    }

    /// <summary>Takes the bucket, lines up at the drain's west end and drives along it at full throttle.</summary>
    private sealed class FullThrottleDownTheDrain : ILevelScript
    {
        public IEnumerator Play(AutoPilot pilot)
        {
            var lineUp = Level23Script.ToTheDrain(pilot);
            yield return lineUp;
            var tractor = lineUp.Result;
            var ahead = Steps.Object(pilot, "Drain").TransformPoint(new Vector3(0, 0, 40));
            Driving = true;
            var start = pilot.Time.Time;
            while (pilot.Time.Time - start < 8f)
            {
                pilot.Steer(tractor.Transform, ahead);
                pilot.Throttle(1f);
                yield return null;
            }
            yield return pilot.Stop(tractor);
            Done = true;
        }

        public bool Driving, Done;
    }

    [Fact]
    public void Level23_a_tractor_driven_hard_at_the_mud_plug_stays_behind_it_and_pushes_it()
    {
        var script = new FullThrottleDownTheDrain();
        using var run = new LevelRun(23, script);
        var drain = run.Obj("Levels/Level23/Drain").Transform;
        var plug = run.Obj("Levels/Level23/Drain/Plug").Transform;
        var from = plug.LocalPosition.Z;
        var worst = float.MinValue;
        run.RunUntil("the drive down the drain", () => script.Done, 150, () =>
        {
            if (script.Driving) worst = MathF.Max(worst, drain.InverseTransformPoint(run.Tractor.Position).Z - plug.LocalPosition.Z);
        });
        // the tractor's middle stays well behind the plug's face, and the plug went on ahead of the bucket
        Assert.True(worst < -1f, $"the tractor got {worst:0.0} m past the plug");
        Assert.True(plug.LocalPosition.Z >= from + 0.5f, $"the plug moved only from {from:0.0} to {plug.LocalPosition.Z:0.0}");
    }
}
