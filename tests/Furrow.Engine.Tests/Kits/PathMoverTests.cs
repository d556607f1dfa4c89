/*
 * Drives a PathMover along small paths in a headless host and checks its timing, turning, looping,
 * pushing and its error for an empty path. The Mover helper builds a truck at the origin and fills
 * Points with the transforms of separate objects placed at Corners. Nothing moves until
 * StartMoving is called; after that the tests advance the host and watch IsMoving, NextPoint and
 * the transform. Headings are in degrees, with 0 towards −Z and 90 towards +X.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Kits;

public class PathMoverTests
{
    /// <summary>
    /// From the origin these make three legs of 10 m with a right-angled turn between them: towards
    /// −Z, then +X, then +Z.
    /// </summary>
    private static readonly Vector3[] Corners = [new(0, 0, -10), new(10, 0, -10), new(10, 0, 0)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Told_to_start_it_runs_the_path_at_its_speed_and_stops_on_the_last_point_facing_its_way(bool kinematic)
    {
        using var host = KitWorld.Host();
        var mover = Mover(host.Runtime, kinematic);
        host.Frames(10);
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        Assert.False(mover.IsMoving);

        var arrived = 0;
        mover.Arrived += _ => arrived++;
        mover.StartMoving();
        Assert.True(mover.IsMoving);
        // 30 / 4 = 7.5 s is the ideal time; the range below leaves room for a few frames of 0.02
        // s.
        var took = host.RunUntil("the last point", () => !mover.IsMoving, limitSeconds: 20);
        // 30 m at 4 m/s
        Assert.InRange(took, 7.4, 7.7);
        Assert.True(mover.Finished);
        Assert.Equal(1, arrived);
        host.Frames(2);
        Assert.True(Vector3.Distance(Corners[^1], mover.Transform.Position) < 1e-3f, $"it ended at {mover.Transform.Position}");
        // the last leg runs towards +Z
        Assert.InRange(EulerMath.Signed(KitWorld.Heading(mover.Transform) - 180), -1f, 1f);
    }

    [Fact]
    public void It_turns_towards_each_new_leg_at_its_turn_speed()
    {
        using var host = KitWorld.Host();
        var mover = Mover(host.Runtime, kinematic: false);
        mover.TurnSpeed = 90;
        mover.StartMoving();
        // NextPoint is the index of the point being driven to, so it turns to 1 as the mover
        // passes point 0.
        host.RunUntil("at the first corner", () => mover.NextPoint == 1, limitSeconds: 5);
        host.Frames(25);
        // half a second after the corner it has turned 45° of the 90° to the east
        Assert.InRange(KitWorld.Heading(mover.Transform), 40f, 50f);
        // The turn is done after 1 s in all, and the 10 m leg lasts 2.5 s, so the mover is still
        // on it here.
        host.RunFor(1);
        Assert.InRange(KitWorld.Heading(mover.Transform), 89f, 91f);
    }

    [Fact]
    public void Looping_it_carries_on_round_past_the_first_point()
    {
        using var host = KitWorld.Host();
        var mover = Mover(host.Runtime, kinematic: false);
        mover.Loop = true;
        mover.StartMoving();
        host.RunFor(9);
        Assert.True(mover.IsMoving);
        Assert.False(mover.Finished);
        // 36 m in, it is past the last point and on its way back to the first
        Assert.Equal(0, mover.NextPoint);
        // The closing leg is √200 ≈ 14.1 m long; about 8 m remain, or 2 s, well inside the limit.
        host.RunUntil("back at the first point", () => mover.NextPoint == 1, limitSeconds: 5);
        Assert.True(Vector3.Distance(Corners[0], mover.Transform.Position) < 0.3f, $"at {mover.Transform.Position}");
    }

    [Fact]
    public void A_kinematic_mover_pushes_a_loose_box_out_of_its_way()
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        KitWorld.Ground(rt);
        var box = KitWorld.Box(rt, "Box", new Vector3(0, 0.5f, -5), Vector3.One);
        box.AddComponent<Rigidbody>().Mass = 20;
        var mover = Mover(rt, kinematic: true);
        mover.Transform.Position = new Vector3(0, 0.75f, 0);
        mover.GetComponent<BoxCollider>()!.Size = new Vector3(2, 1.5f, 2);
        mover.Points[0].Position = new Vector3(0, 0.75f, -10);
        // Leaves point 0 alone, so the mover runs straight for 10 m and then stops.
        mover.Points.RemoveRange(1, 2);
        host.Frame();
        mover.StartMoving();
        host.RunUntil("the end", () => !mover.IsMoving, limitSeconds: 5);
        // The mover ends at z = −10 with its front face 1 m further on, at −11, so a box pushed
        // ahead of it must have its centre beyond that.
        Assert.True(box.Transform.Position.Z < -10.5f, $"the box stayed at {box.Transform.Position}");
    }

    [Fact]
    public void Starting_without_points_names_the_field_to_fill()
    {
        using var host = KitWorld.Host();
        var mover = host.Runtime.CreateObject("Truck").AddComponent<PathMover>();
        var ex = Assert.Throws<InvalidOperationException>(mover.StartMoving);
        Assert.Contains("list them in Points", ex.Message);
    }

    /// <summary>
    /// The kinematic variant carries a collider and a body; the plain one has neither.
    /// </summary>
    private static PathMover Mover(Runtime rt, bool kinematic)
    {
        var go = rt.CreateObject("Truck");
        if (kinematic)
        {
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var mover = go.AddComponent<PathMover>();
        for (var i = 0; i < Corners.Length; i++)
        {
            var p = rt.CreateObject($"Point{i}");
            p.Transform.Position = Corners[i];
            mover.Points.Add(p.Transform);
        }
        return mover;
    }
}
