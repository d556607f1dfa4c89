using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Autoplay;

namespace Furrow.Game.Tests.Levels;

/// <summary>
/// The places a newcomer starts from and the ways the briefings send them hold no trap a normal turn drives into:
/// out of the tractor's shelter at any lock, and round the sand heaps of the quarry by the loader.
/// </summary>
public sealed class TrapTests
{
    private sealed class TurnOut(float steer) : ILevelScript
    {
        public IEnumerator Play(AutoPilot pilot)
        {
            yield return Steps.CloseBriefing(pilot);
            var board = Steps.BoardTractor(pilot);
            yield return board;
            var t = board.Result.Transform;
            pilot.Throttle(1);
            yield return pilot.Wait(1.2f);
            // round at this lock until a fence stops it
            pilot.SetAxis(VehicleController.SteerAxis, steer);
            var last = t.Position;
            for (var i = 0; i < 25; i++)
            {
                yield return pilot.Wait(1f);
                if (Vector3.Distance(t.Position, last) < 1f) break;
                last = t.Position;
            }
            yield return pilot.Stop(board.Result);
            Stopped = t.Position;
            // what a player does then: back off with the wheel the other way, then drive on straight
            pilot.SetAxis(VehicleController.SteerAxis, -steer);
            pilot.Throttle(-1);
            yield return pilot.Wait(3f);
            Reversed = t.Position;
            pilot.SetAxis(VehicleController.SteerAxis, 0);
            pilot.Throttle(1);
            yield return pilot.Wait(3f);
            pilot.Release();
        }

        public Vector3 Stopped;
        public Vector3 Reversed;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    [InlineData(-0.5f)]
    [InlineData(-1f)]
    public void A_tractor_turning_out_of_the_shelter_backs_off_whatever_it_meets(float steer)
    {
        var script = new TurnOut(steer);
        using var run = new LevelRun(5, script);
        var t = run.Tractor;
        var pilot = Autoplay.Autoplay.Pilot(run.Runtime)!;
        var highest = float.MinValue;
        run.RunUntil("the drive out of the shelter", () => pilot.Finished, 120, () => highest = MathF.Max(highest, t.Position.Y));
        Assert.True(LevelRun.Flat(script.Reversed, script.Stopped) > 3f, $"could not back off from {script.Stopped}");
        Assert.True(LevelRun.Flat(t.Position, script.Reversed) > 4f, $"could not drive on from {script.Reversed}");
        // on the yard's flat all the way, never up a bank
        Assert.True(highest < 0.5f, $"climbed to {highest:0.00} m");
        Assert.True(t.Up.Y > 0.9f, $"tipped at {t.Position}");
    }

    private sealed class RoundTheHeap(Vector3 centre, float radius) : ILevelScript
    {
        public IEnumerator Play(AutoPilot pilot)
        {
            yield return Steps.CloseBriefing(pilot);
            var wheel = Steps.TakeTheWheel(pilot, gm => gm.loader);
            yield return wheel;
            // a lap round the heap, by its far side between it and the quarry's edge
            for (var k = 0; k <= 12; k++)
            {
                var a = k * MathF.Tau / 12;
                yield return pilot.DriveTo(wheel.Result, centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, within: 3f, limit: 40f);
            }
        }
    }

    [Theory]
    [InlineData("World/Areas/Quarry/Heaps/SandHeap1")]
    [InlineData("World/Areas/Quarry/Heaps/SandHeap2")]
    public void The_loader_goes_round_a_sand_heap_without_being_wedged(string heap)
    {
        var centre = Vector3.Zero;
        using var run = new LevelRun(15);
        centre = run.Obj(heap).Transform.Position with { Y = 0 };
        run.Dispose();
        using var lap = new LevelRun(15, new RoundTheHeap(centre, 13f));
        var pilot = Autoplay.Autoplay.Pilot(lap.Runtime)!;
        lap.RunUntil("the lap round the heap", () => pilot.Finished, 400);
    }

    // a level ray from outside towards the heap's axis, at a height above its foot: where the heap stops it
    [Theory]
    [InlineData("World/Areas/Quarry/Heaps/SandHeap1")]
    [InlineData("World/Areas/Quarry/Heaps/GravelHeap1")]
    [InlineData("World/Areas/Quarry/Heaps/GravelHeap3")]
    public void A_heap_is_solid_out_to_its_drawn_foot_so_a_machine_stops_there_instead_of_sinking_in(string path)
    {
        using var run = new LevelRun(15);
        var heap = run.Obj(path);
        var size = heap.GetComponent<MeshRenderer>()!.Size;
        float radius = size.X / 2, height = size.Y;
        var foot = heap.Transform.Position - new Vector3(0, height / 2 - 0.05f, 0);
        foreach (var above in new[] { 0.3f, 0.8f, 1.5f, height * 0.5f })
        {
            for (var k = 0; k < 4; k++)
            {
                var a = k * MathF.Tau / 4 + 0.4f;
                var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var from = foot + new Vector3(0, above, 0) + outward * (radius + 3);
                Assert.True(run.Runtime.Physics.Raycast(from, -outward, radius + 3, ~0, out var hit), $"{path}: nothing at {above} m");
                Assert.Equal(heap, hit.Collider.GameObject);
                var stopsAt = LevelRun.Flat(hit.Point, foot);
                var drawn = radius * (1 - above / height);
                // never more than half a metre inside the drawn cone, nor outside its base
                Assert.InRange(stopsAt, drawn - 0.5f, radius + 0.05f);
            }
        }
    }

    [Fact]
    public void The_storm_damage_trunks_are_solid_and_their_catch_reaches_past_them()
    {
        using var run = new LevelRun(8);
        for (var n = 1; n <= 3; n++)
        {
            var tree = run.Obj($"Levels/Level08/FallenTrees/Tree{n}");
            var at = tree.Transform.Position + new Vector3(-4, 0.35f, 0);
            Assert.True(run.Runtime.Physics.Raycast(at, Vector3.UnitX, 8, ~0, out var hit), $"tree {n}: a machine drives through it");
            Assert.Equal("Trunk", hit.Collider.GameObject.Name);
            // the bucket meets the tree's catch before it meets the trunk, so scooping works as before
            Assert.True(run.Runtime.Physics.Raycast(at, Vector3.UnitX, 8, ~0, out var caught, includeTriggers: true));
            Assert.Equal(tree, caught.Collider.GameObject);
            Assert.True(caught.Distance < hit.Distance - 0.3f);
        }
    }
}
