using System.Numerics;

namespace Furrow.Engine.Tests.Physics;

/// <summary>Scenery starts asleep in the physics, and still stops what falls or drives onto it, where it stands now.</summary>
public class SleepingSceneryTests
{
    [Fact]
    public void Static_colliders_start_asleep_yet_what_falls_on_them_lands_there_even_after_they_were_moved()
    {
        using var host = Scene.Host();
        var rt = host.Runtime;
        var ground = Scene.Ground(rt);
        var wall = Scene.Box(rt, "wall", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        host.Frames(3);
        Assert.False(ground.GetComponent<BoxCollider>()!.Body!.J.IsActive);
        Assert.False(wall.GetComponent<BoxCollider>()!.Body!.J.IsActive);

        // the level moves its wall by code after a while: a crate dropped over the new place lands on it
        host.RunFor(1.5);
        wall.Transform.Position = new Vector3(40, 1, 0);
        host.Frame();
        var crate = Scene.Body(Scene.Box(rt, "crate", new Vector3(40, 4, 0), Vector3.One), mass: 20);
        var missed = Scene.Body(Scene.Box(rt, "crate 2", new Vector3(0, 4, 0), Vector3.One), mass: 20);
        host.RunFor(3);
        Assert.Equal(2.5f, crate.Transform.Position.Y, 1);   // on the wall's top, 2 m up
        Assert.Equal(0.5f, missed.Transform.Position.Y, 1);  // where the wall was is ground now
    }
}
