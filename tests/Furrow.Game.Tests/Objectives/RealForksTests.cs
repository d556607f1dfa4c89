using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Objectives;

/// <summary>A bale on the forks of the real tractor: lifted by its "Lifter" volume, carried while driving, set on a trailer volume.</summary>
public sealed class RealForksTests
{
    // on top of the tines of Tools/ForkLifter/Arm/Plate/Forks, for a 1.2 m bale whose origin is its middle
    private static readonly Vector3 Seat = new(0, 0.23f, -0.6f);

    [Fact]
    public void A_bale_lifted_by_the_real_forks_rides_them_at_driving_speed_and_is_set_on_the_car_it_is_driven_into()
    {
        using var game = new GameHost();
        GameManager.Instance = null; // no gameplay scene here: the controller of an earlier test's runtime is not this one's
        Preferences.Instance.Level = 1;
        var ground = game.Runtime.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
        var tractor = game.Runtime.Instantiate("tractor");
        tractor.Transform.Find("Tools/ForkLifter")!.GameObject.SetActive(true);
        var forks = tractor.Transform.Find("Tools/ForkLifter/Arm/Plate/Forks")!;
        game.Host.RunFor(1);

        // the bale stands where the forks reach, a trigger volume as the levels make them
        var bale = game.Runtime.CreateObject("Bale");
        bale.Transform.Position = forks.TransformPoint(new Vector3(0, -0.52f, -0.9f));
        var box = bale.AddComponent<BoxCollider>();
        (box.IsTrigger, box.Size) = (true, new Vector3(1.2f, 1.2f, 1.2f));
        var load = bale.AddComponent<PickcarL4>();
        load.carryPosition = Seat;
        load.carryRotation = Vector3.Zero;
        game.Host.RunFor(1.2);
        Assert.Same(forks, bale.Transform.Parent);
        Assert.True(load.isdropped);
        Assert.True(Vector3.Distance(Seat, bale.Transform.LocalPosition) < 1e-3f);

        // a trailer's volume 12 m ahead of the forks
        var ahead = forks.TransformPoint(Seat) + new Vector3(0, 0, -12);
        var car = ObjectiveYard.Volume(game.Runtime, "Trailer", "Car", ahead);
        car.GetComponent<BoxCollider>()!.Size = new Vector3(3, 3, 2);

        var v = tractor.GetComponent<VehicleController>()!;
        v.StartEngine();
        v.CanControl = true;
        game.Host.Input.SetAxis("Vertical", 1);
        game.Host.RunUntil("the bale is set on the trailer", () => bale.Transform.Parent == car.Transform, 8);
        Assert.True(tractor.GetComponent<Rigidbody>()!.Velocity.Length() > 1.5f, "it was driven there, not crept");
        Assert.False(load.isdropped);
        Assert.Equal(1, PickcarL4.pickupnum);
        Assert.Contains("l1", game.Host.Log);
        Assert.Empty(game.Host.Errors);
    }
}
