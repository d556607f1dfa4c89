using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;
using Furrow.Game.Player;

namespace Furrow.Game.Tests.Levels;

/// <summary>A machine wedged in scenery comes out with the recover key, after the HUD asked, and the mission stands as it was.</summary>
public sealed class RecoverTests
{
    [Theory]
    // on its side against the truck, nose down into the gravel heap of the pit, and upright but jammed in the truck's box
    [InlineData("TruckPlace/Truck", 1.2f, 70f, 0f)]
    [InlineData("TruckPlace/Truck", 0f, 0f, 0f)]
    [InlineData("World/Areas/Quarry/Heaps/GravelHeap1", 4f, 0f, 35f)]
    public void A_wedged_tractor_lands_upright_on_clear_ground_and_keeps_the_count(string obstacle, float aside, float roll, float pitch)
    {
        using var run = new LevelRun(5);
        var tractor = run.Obj("Tractor");
        var vehicle = tractor.GetComponent<VehicleController>()!;
        var progress = run.Obj("Levels/Level05").GetComponent<ProgressLine>()!;
        // the autoplay drives until the first load is dumped, then the player takes over
        run.RunUntil("the first load is dumped", () => progress.Count == 1, 120);
        run.Runtime.Destroy(Autoplay.Autoplay.Pilot(run.Runtime)!.GameObject);
        run.Game.Host.RunFor(0.5);
        var digsLeft = run.Obj("Levels/Level05/DigAreas").Transform.ChildCount;
        var bucket = run.Obj("Tractor/Tools/FrontLoader/Arm/Plate/Bucket").GetComponent<NEWDIGING>()!;

        var at = run.Obj(obstacle).Transform.Position;
        tractor.Transform.Position = at + new Vector3(aside, 0.5f, 0);
        tractor.Transform.Rotation = EulerMath.FromEuler(new Vector3(pitch, 30, roll));
        run.Game.Host.RunFor(0.3);

        var prompt = run.Runtime.FindObjectOfType<RecoverPrompt>()!;
        var before = tractor.Transform.Position;
        run.Game.Host.Input.Tap(VehicleController.ResetKey);
        run.Game.Host.Frames(2);
        Assert.True(prompt.Asking);
        Assert.True(run.Obj("Canvas/pnGamePlay/RecoverAsk").ActiveSelf);
        Assert.InRange(Vector3.Distance(before, tractor.Transform.Position), 0, 1.5f);

        run.Game.Host.Input.Tap(Key.Enter);
        run.Game.Host.Frames(2);
        Assert.False(prompt.Asking);
        var landed = tractor.Transform.Position;
        Assert.InRange(LevelRun.Flat(landed, at), 0, vehicle.RecoverRadius + 1);
        run.Game.Host.RunFor(3);

        // upright, resting where it was put, and nothing of the scenery in the room it takes
        Assert.True(tractor.Transform.Up.Y > 0.95f, $"up is {tractor.Transform.Up}");
        Assert.InRange(LevelRun.Flat(tractor.Transform.Position, landed), 0, 0.5f);
        foreach (var c in run.Runtime.Physics.OverlapSphere(tractor.Transform.Position + Vector3.UnitY * 1.6f, 1.2f))
            Assert.True(c.Transform.IsChildOf(tractor.Transform) || c is TerrainCollider, $"the tractor stands in {c.GameObject.Path}");

        Assert.Equal(1, progress.Count);
        Assert.Equal(1, bucket.Delivered);
        Assert.Equal(digsLeft, run.Obj("Levels/Level05/DigAreas").Transform.ChildCount);
        Assert.False(run.Manager.IsOver);
        Assert.True(vehicle.CanControl);
    }

    [Fact]
    public void Any_other_key_or_waiting_leaves_the_machine_where_it_is()
    {
        using var run = new LevelRun(15);
        var loader = run.Obj("Loader");
        run.Game.Host.RunFor(1);
        run.Runtime.Destroy(Autoplay.Autoplay.Pilot(run.Runtime)!.GameObject);
        run.Game.Host.RunFor(1);
        var prompt = run.Runtime.FindObjectOfType<RecoverPrompt>()!;
        foreach (var answer in new[] { Key.N, Key.None })
        {
            var before = loader.Transform.Position;
            run.Game.Host.Input.Tap(VehicleController.ResetKey);
            run.Game.Host.Frames(2);
            Assert.True(prompt.Asking);
            if (answer != Key.None) run.Game.Host.Input.Tap(answer);
            run.Game.Host.RunFor(answer == Key.None ? prompt.timeout + 0.5 : 0.1);
            Assert.False(prompt.Asking);
            Assert.InRange(Vector3.Distance(before, loader.Transform.Position), 0, 0.3f);
        }
    }
}
