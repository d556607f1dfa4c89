/*
 * Checks where UiRect puts widgets on the 1280 × 720 reference screen and how UiLayout fits that
 * screen into a window. Placement cases set the anchors, pivot, position and size of a child and
 * compare its ScreenRect with numbers worked out by hand. Window cases share one table, used first
 * for the scale itself and then for a click taken from window pixels back to reference
 * coordinates. Y grows downwards throughout, so an anchor of (1, 1) is the bottom-right corner.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Ui;

public class LayoutTests
{
    // The parent frame every case lays out in: (100, 50) 400 × 300 on the reference screen.
    private static readonly Rect frame = new(100, 50, 400, 300);

    /// <summary>
    /// The size is the parent's size times the anchor span, plus sizeDelta. The pivot of the rect
    /// then sits at the same fraction of the anchor span, moved by anchoredPosition. In the last
    /// row the size is 400 - 100 by 300 - 100, the pivot (0, 1) lands at (100 + 5, 350 - 5), and
    /// going up by the height of 200 gives (105, 145).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected screen rect
        { "stretched over the parent", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(100, 50, 400, 300) },
        { "centred, fixed size", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 60), new(250, 170, 100, 60) },
        { "bottom-right corner, 10 px in", new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(50, 40), new(440, 300, 50, 40) },
        { "top-right anchor, centre pivot", new(1, 0), new(1, 0), new(0.5f, 0.5f), new(-25, 25), new(50, 50), new(450, 50, 50, 50) },
        { "stretched across the top", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 5), new(-20, 30), new(110, 55, 380, 30) },
        { "lower middle quarter", new(0.25f, 0.5f), new(0.75f, 1), new(0, 0), Vector2.Zero, Vector2.Zero, new(200, 200, 200, 150) },
        { "stretched, pivot and offset in play", new(0, 0), new(1, 1), new(0, 1), new(5, -5), new(-100, -100), new(105, 145, 300, 200) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_a_rect_inside_its_parent(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        var parent = scene.Widget("Frame", canvas, frame);
        var child = scene.Runtime.CreateObject(name, parent.Transform).AddComponent<UiRect>();
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        child.SizeDelta = sizeDelta;

        AssertRect(expected, child.ScreenRect);
        // the draw list places it the same way
        child.GameObject.AddComponent<Image>();
        // Single throws unless exactly one draw item belongs to the child, so a missing or doubled
        // item fails as well as a misplaced one.
        AssertRect(expected, scene.Ui.DrawList().Single(i => i.Widget.GameObject == child.GameObject).Rect);
    }

    [Fact]
    public void Rects_nest_through_objects_without_a_rect_and_the_canvas_fills_the_screen_whatever_its_own_rect()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        canvas.GameObject.AddComponent<UiRect>().Place(Vector2.Zero, new(300, 300), new(10, 10)); // ignored: a top-level canvas is the screen
        var outer = scene.Widget("Outer", canvas, new Rect(0, 0, 0, 0));
        outer.GetComponent<UiRect>()!.Stretch(left: 40, top: 20, right: 40, bottom: 20);     // 40, 20, 1200 × 680
        var group = scene.Runtime.CreateObject("Group", outer.Transform);                       // no rect: passes 'Outer' through
        var inner = scene.Runtime.CreateObject("Inner", group.Transform).AddComponent<UiRect>();
        inner.Stretch(left: 100, top: 0, right: 0, bottom: 580);                                 // 140, 20, 1100 × 100
        // The anchor serves as the pivot too: the right-middle of 'Inner' is (1240, 70), 10 px in
        // makes it (1230, 70), and taking off the full width and half the height gives (1150, 50).
        var leaf = scene.Runtime.CreateObject("Leaf", inner.Transform).AddComponent<UiRect>()
            .Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(80, 40));             // right-middle, 10 px in

        AssertRect(UiLayout.ReferenceRect, canvas.GetComponent<UiRect>()!.ScreenRect);
        AssertRect(new Rect(40, 20, 1200, 680), outer.GetComponent<UiRect>()!.ScreenRect);
        AssertRect(new Rect(140, 20, 1100, 100), inner.ScreenRect);
        AssertRect(new Rect(1150, 50, 80, 40), leaf.ScreenRect);
    }

    /// <summary>
    /// The factor is the smaller of width / 1280 and height / 720, and the space left over is split
    /// evenly. For 2560 × 1080 that is min(2, 1.5) = 1.5, so the layout is 1920 wide and 640 / 2 =
    /// 320 px remain on each side.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // window width, height → factor, offset x, offset y
        { 1280, 720, 1f, 0, 0 },
        { 1920, 1080, 1.5f, 0, 0 },
        { 960, 540, 0.75f, 0, 0 },
        { 2560, 1080, 1.5f, 320, 0 },   // wider than 16:9: bands left and right
        { 1600, 1200, 1.25f, 0, 150 },  // taller than 16:9: bands above and below
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_layout_scales_by_the_smaller_factor_and_is_centred_in_the_window(float width, float height, float factor, float offsetX, float offsetY)
    {
        var scale = UiLayout.Scale(width, height);
        Assert.Equal(factor, scale.Factor, 4);
        Assert.Equal(offsetX, scale.OffsetX, 3);
        Assert.Equal(offsetY, scale.OffsetY, 3);

        var onScreen = scale.ToScreen(UiLayout.ReferenceRect);
        Assert.True(onScreen.X >= -0.01f && onScreen.Y >= -0.01f && onScreen.Right <= width + 0.01f && onScreen.Bottom <= height + 0.01f, $"the layout {onScreen} spills out of {width} × {height}");
        // Together with the check above this pins the factor from both sides: a larger one would
        // spill out of the window, a smaller one would leave bands on all four sides.
        Assert.True(MathF.Abs(onScreen.Width - width) < 0.01f || MathF.Abs(onScreen.Height - height) < 0.01f, "one side of the layout should fill the window");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_mouse_click_in_window_pixels_lands_on_the_same_button_at_every_window_size(float width, float height, float factor, float offsetX, float offsetY)
    {
        // The shared rows carry five values, so the method has to accept these three even though
        // it needs only the window size.
        _ = (factor, offsetX, offsetY);
        using var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        var corner = scene.Runtime.CreateObject("Corner", canvas.Transform);
        corner.AddComponent<UiRect>().Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(120, 60)); // bottom-right
        corner.AddComponent<Image>();
        var button = corner.AddComponent<Button>();
        button.Clicked += () => scene.Clicks.Add("Corner");

        var scale = UiLayout.Scale(width, height);
        var windowRect = scale.ToScreen(corner.GetComponent<UiRect>()!.ScreenRect);
        var mouse = windowRect.PointAt(0.95f, 0.95f); // near the window-side corner, where a scaling slip would miss
        // Tap expects reference coordinates, hence the way back through ToReference. At 1920 ×
        // 1080 the mouse is at (1881, 1045.5), which returns to (1254, 697), just inside the
        // button's bottom-right corner at (1260, 700).
        scene.Tap(scale.ToReference(mouse));

        Assert.Equal(["Corner"], scene.Clicks);
        AssertRect(new Rect(1140, 640, 120, 60), corner.GetComponent<UiRect>()!.ScreenRect);
    }

    /// <summary>
    /// NaN has its own row because a plain "width &lt;= 0" test is false for it and would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, -1)]
    [InlineData(float.NaN, 720)]
    public void A_window_without_area_is_refused(float width, float height)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => UiLayout.Scale(width, height));
        Assert.Contains("has no area", ex.Message);
    }

    /// <summary>
    /// Compares with a tolerance because anchors and scales are float arithmetic. A NaN in any
    /// component fails too, since every comparison with it is false.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        const float eps = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }
}
