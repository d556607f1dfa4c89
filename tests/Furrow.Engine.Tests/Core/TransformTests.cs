using System.Numerics;

namespace Furrow.Engine.Tests.Core;

public class TransformTests
{
    private readonly Runtime rt = new();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 5)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip_in_degrees(float x, float y, float z)
    {
        var t = rt.CreateObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        var q1 = EulerMath.FromEuler(x, y, z);
        var q2 = EulerMath.FromEuler(back);
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{back} is not the same rotation as ({x},{y},{z})");
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Forward_is_minus_z_and_yaw_turns_it()
    {
        var t = rt.CreateObject("t").Transform;
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void World_pose_follows_the_parent_and_set_parent_keeps_it()
    {
        var parent = rt.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = rt.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(10, 0, -2), child.Position);

        var other = rt.CreateObject("o").Transform;
        other.Position = new Vector3(0, 5, 0);
        var before = child.Position;
        child.SetParent(other);
        Near(before, child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        child.SetParent(null);
        Near(before, child.Position);
        Assert.Contains(child.GameObject, rt.RootObjects);
    }

    [Fact]
    public void Set_parent_refuses_a_cycle()
    {
        var a = rt.CreateObject("a").Transform;
        var b = rt.CreateObject("b", a).Transform;
        var ex = Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Contains("descendant", ex.Message);
    }

    [Fact]
    public void Point_conversions_invert_each_other()
    {
        var t = rt.CreateObject("t").Transform;
        t.Position = new Vector3(3, 1, -2);
        t.LocalEulerAngles = new Vector3(10, 70, 0);
        var p = new Vector3(0.5f, 2, 4);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
    }
}
