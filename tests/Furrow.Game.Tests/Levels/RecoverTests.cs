using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Player;

namespace Furrow.Game.Tests.Levels;

/// <summary>A machine wedged in scenery comes out with the recover key, after the HUD asked, and the mission stands as it was.</summary>
public sealed class RecoverTests
{
    [Theory]
    // level 5: on its side against the truck, upright but jammed in the truck's box, nose down into the gravel heap of the pit
    [InlineData(5, "TruckPlace/Truck", 1.2f, 0f, 70f, 0f, 30f, 0f)]
    [InlineData(5, "TruckPlace/Truck", 0f, 0f, 0f, 0f, 30f, 0f)]
    [InlineData(5, "World/Areas/Quarry/Heaps/GravelHeap1", 4f, 0f, 0f, 35f, 30f, 0f)]
    // level 1: turned right out of the yard's quarry gate, driven up the grass bank into the yard fence
    [InlineData(1, "World/Areas/Farmyard/YardFence/N2", 2.5f, 2.5f, 0f, 0f, 100f, 2.5f)]
    public void A_wedged_tractor_lands_upright_on_clear_ground_and_keeps_the_count(
        int level, string obstacle, float aside, float ahead, float roll, float pitch, float yaw, float driveInto)
    {
        using var run = new LevelRun(level);
        var tractor = run.Obj("Tractor");
        var vehicle = tractor.GetComponent<VehicleController>()!;
        var root = run.Obj($"Levels/Level{level:00}");
        var progress = root.GetComponent<ProgressLine>()!;
        // the autoplay plays until the first step counts (a load dumped, a bale on the trailer), then the player takes over
        run.RunUntil("the first step counts", () => progress.Count == 1, 150);
        run.Runtime.Destroy(Autoplay.Autoplay.Pilot(run.Runtime)!.GameObject);
        run.Game.Host.RunFor(0.5);
        var mission = Mission(root);
        var line = progress.label!.Value;

        var at = run.Obj(obstacle).Transform.Position;
        tractor.Transform.Position = at + new Vector3(aside, 0.5f, ahead);
        tractor.Transform.Rotation = EulerMath.FromEuler(new Vector3(pitch, yaw, roll));
        run.Game.Host.RunFor(0.3);
        if (driveInto > 0)
        {
            // full throttle into it until it stops: pinned, not merely standing
            run.Game.Host.Input.Hold(Key.W);
            run.Game.Host.RunFor(driveInto);
            var pushed = tractor.Transform.Position;
            run.Game.Host.RunFor(0.5);
            Assert.InRange(LevelRun.Flat(tractor.Transform.Position, pushed), 0, 0.4f);
            run.Game.Host.Input.Release(Key.W);
        }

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
        Assert.InRange(LevelRun.Flat(landed, before), 0, vehicle.RecoverRadius + 1);
        run.Game.Host.RunFor(3);

        // upright, resting where it was put, and nothing of the scenery in the room it takes from the hitch to the tool's tip
        Assert.True(tractor.Transform.Up.Y > 0.95f, $"up is {tractor.Transform.Up}");
        Assert.InRange(LevelRun.Flat(tractor.Transform.Position, landed), 0, 0.5f);
        foreach (var along in new[] { -1.5f, 0f, 1.5f, 2.5f })
        {
            var centre = tractor.Transform.Position + tractor.Transform.Forward * along + tractor.Transform.Up * (along == 0 ? 1.6f : 1f);
            foreach (var c in run.Runtime.Physics.OverlapSphere(centre, along == 0 ? 1.2f : 0.9f))
                Assert.True(c.Transform.IsChildOf(tractor.Transform) || c is TerrainCollider, $"the tractor stands in {c.GameObject.Path}");
        }

        // the mission as it stood: the count, the HUD's line, and every one of the level's objects still there, shown or not as before
        Assert.Equal(1, progress.Count);
        Assert.Equal(line, progress.label!.Value);
        Assert.Equal(mission, Mission(root));
        Assert.False(run.Manager.IsOver);
        Assert.True(vehicle.CanControl);
    }

    private static List<string> Mission(GameObject root)
    {
        var all = new List<string>();
        void Walk(Transform t)
        {
            all.Add($"{t.GameObject.Path} {(t.GameObject.ActiveSelf ? "on" : "off")}");
            for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root.Transform);
        return all;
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
