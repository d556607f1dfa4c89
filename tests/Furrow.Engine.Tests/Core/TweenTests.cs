using System.Numerics;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Core;

public class TweenTests
{
    private readonly HeadlessHost host = new() { Runtime = { RethrowExceptions = true } };

    private Transform NewTarget() => host.Runtime.CreateObject("t").Transform;

    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-3f, $"expected {e}, got {a}");

    public static TheoryData<string, Vector3> EndValues => new()
    {
        { "move", new Vector3(1, 2, 3) },
        { "moveY", new Vector3(0, 5, 0) },
        { "scale", new Vector3(2, 3, 4) },
        { "scaleZ", new Vector3(1, 1, 0.5f) },
        { "rotate", new Vector3(0, 90, 0) },
    };

    [Theory]
    [MemberData(nameof(EndValues))]
    public void Each_kind_reaches_its_end_value_and_calls_back_once(string kind, Vector3 end)
    {
        var t = NewTarget();
        var completed = 0;
        Tween tween = kind switch
        {
            "move" => t.MoveLocal(end, 1f),
            "moveY" => t.MoveLocalY(end.Y, 1f),
            "scale" => t.ScaleTo(end, 1f),
            "scaleZ" => t.ScaleZ(end.Z, 1f),
            _ => t.RotateLocal(end, 1f),
        };
        tween.SetEase(Ease.OutBounce).OnComplete(() => completed++);
        host.RunFor(0.5);
        Assert.Equal(0, completed);
        host.RunFor(0.6);
        Assert.Equal(1, completed);
        var actual = kind switch
        {
            "move" or "moveY" => t.LocalPosition,
            "scale" or "scaleZ" => t.LocalScale,
            _ => t.LocalEulerAngles,
        };
        Near(end, actual);
        host.RunFor(1);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.Default, 0.75f)]
    public void Easing_shapes_the_midpoint(Ease ease, float expectedMid)
    {
        var t = NewTarget();
        t.MoveLocalX(1f, 1f).SetEase(ease);
        host.RunFor(0.5);
        Assert.Equal(expectedMid, t.LocalPosition.X, 2);
    }

    [Fact]
    public void A_delay_holds_the_start_value_until_it_passes()
    {
        var t = NewTarget();
        t.LocalPosition = new Vector3(0, 1, 0);
        t.MoveLocal(new Vector3(0, 2, 0), 1f).SetDelay(1f).SetEase(Ease.Linear);
        host.RunFor(1.0);
        Assert.Equal(1f, t.LocalPosition.Y, 3);
        host.RunFor(0.5);
        Assert.Equal(1.5f, t.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_quietly()
    {
        var t = NewTarget();
        var completed = false;
        t.MoveLocal(Vector3.One, 1f).OnComplete(() => completed = true);
        host.RunFor(0.3);
        host.Runtime.Destroy(t.GameObject);
        host.RunFor(2);
        Assert.False(completed);
        Assert.Empty(host.Errors);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_later_tween_of_the_same_property_replaces_the_earlier()
    {
        var t = NewTarget();
        var firstDone = false;
        t.MoveLocalY(10f, 1f).OnComplete(() => firstDone = true);
        t.MoveLocalX(3f, 1f);
        host.RunFor(0.2);
        t.MoveLocal(new Vector3(0, -1, 0), 0.5f);
        host.RunFor(2);
        Assert.False(firstDone);
        Near(new Vector3(0, -1, 0), t.LocalPosition);
    }

    [Fact]
    public void Tweens_hold_at_time_scale_zero()
    {
        var t = NewTarget();
        t.MoveLocalX(1f, 1f).SetEase(Ease.Linear);
        host.RunFor(0.5);
        host.Runtime.Time.TimeScale = 0;
        var x = t.LocalPosition.X;
        host.RunFor(3);
        Assert.Equal(x, t.LocalPosition.X);
    }
}
