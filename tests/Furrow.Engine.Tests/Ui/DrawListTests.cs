/*
 * Checks what the UI hands to a renderer. DrawList flattens the canvases into one list in paint
 * order, back to front, and its items carry the widget, its canvas, its screen rectangle and the
 * colour after group alpha. The tests build a small UiScene, ask for the list and compare order,
 * positions, alpha and omissions. The rest cover what a renderer also reads: texture pixels and
 * their version, the list of canvases, and text alignment as fractions.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Ui;

public class DrawListTests
{
    [Fact]
    public void Widgets_are_listed_by_canvas_order_then_depth_first_with_their_rects()
    {
        using var scene = new UiScene();
        var hud = scene.Canvas("Hud", 2);   // made first, drawn last
        scene.Panel("Map", hud, new Rect(1000, 20, 260, 260));
        var menu = scene.Canvas("Menu", 1);
        var box = scene.Panel("Box", menu, new Rect(100, 100, 400, 300));
        var title = scene.Widget("Title", box, new Rect(0, 0, 400, 60));
        title.AddComponent<Image>();
        title.AddComponent<Text>().Value = "Levels"; // two widgets on one object: component order
        scene.Button("Go", box, new Rect(10, 200, 100, 50));
        scene.Widget("Slide", menu, new Rect(600, 600, 300, 30)).AddComponent<Slider>();

        var list = scene.Ui.DrawList();

        // Menu with order 1 comes before Hud with order 2. Within Menu a parent precedes its
        // children, and Box's whole subtree precedes its sibling Slide.
        Assert.Equal(["Box:Panel", "Title:Image", "Title:Text", "Go:Image", "Slide:Slider", "Map:Panel"],
            list.Select(i => $"{i.Widget.Name}:{i.Widget.GetType().Name}"));
        // Go is placed at (10, 200) inside Box, which lies at (100, 100), so the list must give
        // the screen position (110, 300).
        Assert.Equal(new Rect(110, 300, 100, 50), list.Single(i => i.Widget.Name == "Go").Rect);
        Assert.All(list.Take(5), i => Assert.Same(menu, i.Canvas));
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_into_the_colour()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        var outer = scene.Panel("Outer", canvas, new Rect(0, 0, 600, 400));
        outer.Color = new Color(1, 1, 1, 0.8f);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = scene.Widget("Inner", outer, new Rect(10, 10, 100, 100));
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.AddComponent<Image>().Color = new Color(1, 0, 0, 1);

        var list = scene.Ui.DrawList();

        // Alpha holds the product of the groups alone, and the colour also includes the widget's
        // own: 0.5, and 0.8 × 0.5 = 0.4.
        Assert.Equal((0.5f, 0.4f), (list[0].Alpha, list[0].Color.A));
        // The groups multiply to 0.5 × 0.5 = 0.25. Outer's own colour alpha of 0.8 does not pass
        // to its child, or this would be 0.2.
        Assert.Equal((0.25f, new Color(1, 0, 0, 0.25f)), (list[1].Alpha, list[1].Color));
    }

    public enum Hide { ImageDisabled, ObjectInactive, CanvasDisabled, NestedCanvasDisabled, GroupAlphaZero, ClearColour, RawImageWithoutTexture }

    [Theory]
    [InlineData(Hide.ImageDisabled)]
    [InlineData(Hide.ObjectInactive)]
    [InlineData(Hide.CanvasDisabled)]
    [InlineData(Hide.NestedCanvasDisabled)]
    [InlineData(Hide.GroupAlphaZero)]
    [InlineData(Hide.ClearColour)]
    [InlineData(Hide.RawImageWithoutTexture)]
    public void Hidden_widgets_are_left_out(Hide hide)
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        // Lies beside Holder and not under it, so it must survive whatever hides Holder or Gone.
        // Only disabling the shared canvas removes it too.
        var keep = scene.Widget("Keep", canvas, new Rect(0, 0, 50, 50));
        keep.AddComponent<Image>();
        var holder = scene.Widget("Holder", canvas, new Rect(0, 0, 1280, 720));
        var go = scene.Widget("Gone", holder, new Rect(100, 100, 50, 50));
        // A RawImage left without a texture is already the hidden case, so the switch has no
        // branch for it.
        Graphic graphic = hide == Hide.RawImageWithoutTexture ? go.AddComponent<RawImage>() : go.AddComponent<Image>();
        switch (hide)
        {
            case Hide.ImageDisabled: graphic.Enabled = false; break;
            case Hide.ObjectInactive: go.SetActive(false); break;
            case Hide.CanvasDisabled: canvas.Enabled = false; break;
            // A disabled canvas inside another hides just its own subtree, so Keep on the outer
            // canvas is still drawn.
            case Hide.NestedCanvasDisabled: holder.AddComponent<Canvas>().Enabled = false; break;
            case Hide.GroupAlphaZero: holder.AddComponent<CanvasGroup>().Alpha = 0; break;
            case Hide.ClearColour: graphic.Color = Color.Clear; break;
        }

        var names = scene.Ui.DrawList().Select(i => i.Widget.Name).ToList();

        Assert.DoesNotContain("Gone", names);
        Assert.Equal(hide == Hide.CanvasDisabled ? [] : ["Keep"], names);
    }

    [Fact]
    public void A_raw_image_shows_its_texture_and_the_texture_counts_its_changes()
    {
        using var scene = new UiScene();
        var raw = scene.Widget("Promo", scene.Canvas("Canvas"), new Rect(0, 0, 512, 512)).AddComponent<RawImage>();
        var texture = new Texture(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        raw.Texture = texture;

        Assert.Same(raw, scene.Ui.DrawList().Single().Widget);
        // Pixels are four bytes each in RGBA order, row by row, so pixel (1, 0) starts at byte 4:
        // 0, 0, 255, 128.
        Assert.Equal(new Color(0, 0, 1, 128 / 255f), texture.GetPixel(1, 0));
        // Writing into Pixels goes unnoticed until MarkChanged is called, whereas SetPixels counts
        // by itself; together that makes 2. Code that edits the array and skips MarkChanged leaves
        // the version as it was.
        var before = texture.Version;
        texture.Pixels[0] = 10;
        texture.MarkChanged();
        texture.SetPixels(1, 1, [1, 2, 3, 4]);
        Assert.Equal(before + 2, texture.Version);
        Assert.Equal((1, 1), (texture.Width, texture.Height));

        // The size is checked against the new dimensions: 2 × 2 × 4 = 16 bytes, so 12 are
        // rejected.
        var ex = Assert.Throws<ArgumentException>(() => texture.SetPixels(2, 2, new byte[12]));
        Assert.Contains("A 2 × 2 texture takes 16 bytes (4 per pixel, RGBA), not 12.", ex.Message);
    }

    [Fact]
    public void Canvases_lists_every_canvas_on_an_active_object_enabled_or_not()
    {
        using var scene = new UiScene();
        var a = scene.Canvas("A", 3);
        var b = scene.Canvas("B", 1);
        b.Enabled = false;
        var c = scene.Canvas("C");
        var d = scene.Canvas("D");
        c.GameObject.SetActive(false);
        scene.Runtime.Destroy(d.GameObject);
        // Runs a frame after Destroy, before the list is read, so the destruction has been carried
        // out.
        scene.Host.Frame();

        // The order is that of creation and not of sorting, since A with order 3 comes before B
        // with order 1. B is disabled and listed all the same.
        Assert.Equal([a, b], scene.Ui.Canvases);
        c.GameObject.SetActive(true);
        Assert.Equal([a, b, c], scene.Ui.Canvases);
    }

    /// <summary>
    /// The fractions run from 0 at the left or top to 1 at the right or bottom, so BottomCenter
    /// gives (0.5, 1).
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.TopRight, 1f, 0f)]
    [InlineData(TextAlignment.BottomCenter, 0.5f, 1f)]
    [InlineData(TextAlignment.MiddleLeft, 0f, 0.5f)]
    public void Text_alignment_gives_the_renderer_its_fractions(TextAlignment alignment, float x, float y)
    {
        // Sets the lower-case text property and reads Value below, so the two must share the same
        // content.
        var text = new Text { Alignment = alignment, text = "Go" };
        Assert.Equal((x, y, "Go"), (text.AlignX, text.AlignY, text.Value));
    }
}
