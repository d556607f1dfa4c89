using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Autoplay;

namespace Furrow.Game.Tests.Levels;

/// <summary>The boat laid alongside the harbour's quay wall gets off it on the keys a player would press.</summary>
public sealed class BoatAtQuayTests
{
    private const string Wall = "World/Areas/Harbour/Quay/Wall", Pier = "World/Areas/Harbour/Pier/Deck";

    /// <summary>Puts the boat against the wall's water face, along it either way, then holds the throttle and the wheel away from the wall.</summary>
    private sealed class OffTheWall(float along, float throttle, float seconds) : ILevelScript
    {
        public IEnumerator Play(AutoPilot pilot)
        {
            yield return Steps.CloseBriefing(pilot);
            var wheel = Steps.TakeTheWheel(pilot, gm => gm.boat);
            yield return wheel;
            var boat = wheel.Result;
            var (centre, normal, spot) = Face(pilot.Runtime);
            var direction = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal)) * along;
            // forward is −Z: turned by a about up it points at (−sin a, 0, −cos a)
            boat.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-direction.X, -direction.Z));
            // the hull is 2.2 m wide: its side a few centimetres off the face
            boat.Transform.Position = (spot + normal * 1.13f) with { Y = boat.WaterLevel - 0.1f };
            boat.Body!.Velocity = Vector3.Zero;
            boat.Body.AngularVelocity = Vector3.Zero;
            yield return pilot.Wait(1f);
            Before = Clearance(boat, centre, normal);
            pilot.Throttle(throttle);
            // the wall on the boat's right wants the wheel to the left, and the other way round
            pilot.SetAxis(VehicleController.SteerAxis, Vector3.Dot(-normal, boat.Transform.Right) > 0 ? -1 : 1);
            yield return pilot.Wait(seconds);
            After = Clearance(boat, centre, normal);
            pilot.Release();
        }

        public float Before = float.NaN, After = float.NaN;
    }

    /// <summary>
    /// The middle of the wall's face on the water's side, the way out of it, and a spot on the face halfway between the
    /// pier that juts out of it and the wall's end beyond, where the face is clear and the water deep.
    /// </summary>
    private static (Vector3 Centre, Vector3 Normal, Vector3 Spot) Face(Runtime rt)
    {
        var wall = rt.AllObjects().First(o => o.Path == Wall);
        var box = wall.GetComponent<BoxCollider>()!;
        var t = wall.Transform;
        var across = Vector3.Normalize(t.TransformDirection(Vector3.UnitZ) with { Y = 0 });
        var middle = t.TransformPoint(box.Center);
        // the water's side is the one with the deeper bed
        float Bed(Vector3 p) => rt.Physics.Raycast(p with { Y = 5 }, -Vector3.UnitY, out var hit, 30f) ? hit.Point.Y : -30f;
        var side = Bed(middle + across * 4) < Bed(middle - across * 4) ? 1f : -1f;
        var normal = across * side;
        var face = middle + normal * (box.Size.Z / 2);
        var along = Vector3.Normalize(t.TransformDirection(Vector3.UnitX) with { Y = 0 });
        var pier = Vector3.Dot(rt.AllObjects().First(o => o.Path == Pier).Transform.Position - face, along);
        var end = MathF.Sign(pier) * box.Size.X / 2;
        return (face, normal, face + along * ((pier + end) / 2));
    }

    private static float Clearance(VehicleController boat, Vector3 face, Vector3 normal)
    {
        var least = float.MaxValue;
        foreach (var x in new[] { -1.1f, 1.1f })
        foreach (var z in new[] { -2.5f, 2.5f })
            least = MathF.Min(least, Vector3.Dot(boat.Transform.TransformPoint(new Vector3(x, 0.5f, z)) - face, normal));
        return least;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    public void Laid_against_the_quay_wall_the_boat_gets_a_metre_off_it_in_a_few_seconds(float along, float throttle)
    {
        var script = new OffTheWall(along, throttle, seconds: 6);
        using var run = new LevelRun(3, script);
        var pilot = Autoplay.Autoplay.Pilot(run.Runtime)!;
        run.RunUntil("the boat off the quay", () => pilot.Finished, 60);
        Assert.True(script.Before < 0.15f, $"the boat did not lie against the wall: {script.Before:0.00} m off");
        Assert.True(script.After >= 1f, $"six seconds on the keys left it {script.After:0.00} m off the wall");
    }
}
