/*
 * Checks that a widget's LocalPosition is added to its laid-out place, both when set directly and
 * when tweened.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Ui;

public class PanelShiftTests
{
    [Fact]
    public void A_local_position_shifts_the_widget_right_and_up_and_a_tween_slides_it()
    {
        var host = new Furrow.Engine.Testing.HeadlessHost();
        var rt = host.Runtime;
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = rt.CreateObject("Panel", canvas.Transform);
        var rect = panel.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(200, 100);
        Assert.Equal(new Rect(540, 310, 200, 100), rect.ScreenRect);

        panel.Transform.LocalPosition = new Vector3(10, 300, 0);
        // Y points up in LocalPosition but down on screen, so +300 turns 310 into 10.
        Assert.Equal(new Rect(550, 10, 200, 100), rect.ScreenRect);

        panel.Transform.MoveLocal(new Vector3(0, -1248, 0), 0.5f);
        host.RunFor(0.6);
        // The target is absolute: the earlier 300 no longer counts.
        Assert.Equal(310 + 1248, rect.ScreenRect.Y);
    }
}
