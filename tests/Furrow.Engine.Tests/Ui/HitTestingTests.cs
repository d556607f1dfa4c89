/*
 * Checks which widget takes the pointer and when that becomes a click. HitTest names the topmost
 * target and the control that would react, while ButtonsAt lists the buttons under a point
 * whatever covers them. Pointer and Tap of UiScene send input through real frames, and the clicks
 * are gathered in scene.Clicks. The tests go from stacking order, through covers and hidden or
 * inert buttons, to the press and release sequence, interruptions and the tint. Most compare a
 * query with the result of real input, so the two cannot drift apart unnoticed.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Ui;

public class HitTestingTests
{
    /// <summary>
    /// Shared by most tests: the area covers x 100 to 300 and y 100 to 200, and the point below is
    /// its centre. Buttons placed here overlap fully, so stacking alone decides.
    /// </summary>
    private static readonly Rect spot = new(100, 100, 200, 100);
    private static readonly Vector2 inside = new(200, 150);

    [Theory]
    [InlineData(0, 5, "Top")]     // the higher sorting order is on top, though it was made second
    [InlineData(5, 0, "Below")]
    [InlineData(3, 3, "Top")]     // a tie: the canvas made later is on top
    public void Canvases_take_the_pointer_by_sorting_order(int belowOrder, int topOrder, string expected)
    {
        using var scene = new UiScene();
        scene.Button("Below", scene.Canvas("Back", belowOrder), spot);
        scene.Button("Top", scene.Canvas("Front", topOrder), spot);

        // The hit test, the button list and a real tap must agree on the same winner.
        Assert.Equal(expected, scene.Ui.HitTest(inside).Control?.Name);
        Assert.Equal(expected, scene.Ui.ButtonsAt(inside)[0].Name);
        scene.Tap(inside);
        Assert.Equal([expected], scene.Clicks);
    }

    [Fact]
    public void Within_a_canvas_later_siblings_and_children_are_on_top()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        var first = scene.Button("First", canvas, spot);
        var second = scene.Button("Second", canvas, spot);
        // The list runs from the topmost button down, the reverse of the drawing order.
        Assert.Equal(["Second", "First"], scene.Ui.ButtonsAt(inside).Select(b => b.Name));

        // Index 0 makes Second the earliest sibling, so it is drawn first and ends up underneath.
        second.Transform.SetSiblingIndex(0);
        Assert.Equal("First", scene.Ui.HitTest(inside).Control?.Name);

        var child = scene.Button("Child", first, new Rect(0, 0, 200, 100)); // inside 'First', drawn after it
        Assert.Equal(["Child", "First", "Second"], scene.Ui.ButtonsAt(inside).Select(b => b.Name));
        scene.Tap(inside);
        // The click stays with the child and does not climb to First, which is a button as well.
        Assert.Equal(["Child"], scene.Clicks);
        _ = child;
    }

    /// <summary>
    /// What is laid over the button. The true or false beside each value in the test below tells
    /// whether the click still gets through.
    /// </summary>
    public enum Cover { Panel, PanelNotRaycastTarget, Text, RaycastLabelOnTheButton, DisabledPanel, GroupNotBlocking }

    [Theory]
    [InlineData(Cover.Panel, false)]
    [InlineData(Cover.PanelNotRaycastTarget, true)]
    [InlineData(Cover.Text, true)]                      // text does not take the pointer unless asked to
    [InlineData(Cover.RaycastLabelOnTheButton, true)]   // a label inside the button passes the press up to it
    [InlineData(Cover.DisabledPanel, true)]
    [InlineData(Cover.GroupNotBlocking, true)]
    public void What_lies_on_top_decides_whether_the_button_below_gets_the_click(Cover cover, bool clicks)
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        var button = scene.Button("Play", canvas, spot);
        GameObject top;
        switch (cover)
        {
            case Cover.Panel:
                top = scene.Panel("Popup", canvas, new Rect(0, 0, 1280, 720)).GameObject;
                break;
            case Cover.PanelNotRaycastTarget:
                var see = scene.Panel("Popup", canvas, new Rect(0, 0, 1280, 720));
                see.RaycastTarget = false;
                top = see.GameObject;
                break;
            case Cover.Text:
                top = scene.Widget("Title", canvas, new Rect(0, 0, 1280, 720));
                top.AddComponent<Text>().Value = "Furrow";
                break;
            case Cover.RaycastLabelOnTheButton:
                // The rectangle is relative to the button, so the label covers it completely and
                // is what the pointer meets first.
                top = scene.Widget("Label", button, new Rect(0, 0, 200, 100));
                var label = top.AddComponent<Text>();
                label.RaycastTarget = true;
                break;
            case Cover.DisabledPanel:
                var off = scene.Panel("Popup", canvas, new Rect(0, 0, 1280, 720));
                off.Enabled = false;
                top = off.GameObject;
                break;
            // Handles GroupNotBlocking. As the default branch it also assures the compiler that
            // top is assigned on all ways through.
            default:
                var glass = scene.Panel("Popup", canvas, new Rect(0, 0, 1280, 720));
                glass.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                top = glass.GameObject;
                break;
        }

        var hit = scene.Ui.HitTest(inside);
        scene.Tap(inside);

        Assert.Equal(clicks ? ["Play"] : [], scene.Clicks);
        // When a label inside the button is hit, Control is still the button, because the search
        // goes up from the target to the nearest control. Under a blocking panel there is no such
        // control and it is null.
        Assert.Equal(clicks ? button : null, hit.Control);
        // Target is compared only when the click is blocked, to show that the cover itself caught
        // the pointer and the point was not simply empty.
        if (!clicks) Assert.Equal(top, hit.Target);
        // the button's own rect still lists it: only the hit test knows what covers it
        Assert.Equal([button], scene.Ui.ButtonsAt(inside));
    }

    /// <summary>
    /// What is done to the upper button or to something above it. Nothing has no branch in the
    /// switch and shows that Top wins when undisturbed.
    /// </summary>
    public enum Hide
    {
        Nothing, NotInteractable, ButtonDisabled, ObjectInactive, ParentInactive, CanvasDisabled, CanvasObjectInactive,
        GroupNotInteractable, GroupAlphaZero, GroupNotBlocking, PictureDisabled,
    }

    [Theory]
    // what the top button ("Top", on the front canvas) suffers → who gets the tap: the top one, the one below, or nobody
    [InlineData(Hide.Nothing, "Top")]
    [InlineData(Hide.NotInteractable, "")]        // inert, but its picture still covers the one below
    [InlineData(Hide.ButtonDisabled, "")]         // likewise
    [InlineData(Hide.GroupNotInteractable, "")]
    [InlineData(Hide.ObjectInactive, "Below")]
    [InlineData(Hide.ParentInactive, "Below")]
    [InlineData(Hide.CanvasDisabled, "Below")]
    [InlineData(Hide.CanvasObjectInactive, "Below")]
    [InlineData(Hide.GroupAlphaZero, "Below")]
    [InlineData(Hide.GroupNotBlocking, "Below")]
    [InlineData(Hide.PictureDisabled, "Top")]     // a control takes the pointer over its own rect without a picture
    public void Only_shown_enabled_interactable_buttons_get_clicks(Hide hide, string expected)
    {
        using var scene = new UiScene();
        scene.Button("Below", scene.Canvas("Back"), spot);
        var front = scene.Canvas("Front", 1);
        // Sits between canvas and button so that a state can be set on a parent and has to be
        // inherited. It starts at (0, 0), so Top keeps the same screen position as Below.
        var holder = scene.Widget("Holder", front, new Rect(0, 0, 1280, 720));
        var top = scene.Button("Top", holder.Transform, spot);
        switch (hide)
        {
            case Hide.NotInteractable: top.Interactable = false; break;
            case Hide.ButtonDisabled: top.Enabled = false; break;
            case Hide.ObjectInactive: top.GameObject.SetActive(false); break;
            case Hide.ParentInactive: holder.SetActive(false); break;
            case Hide.CanvasDisabled: front.Enabled = false; break;
            case Hide.CanvasObjectInactive: front.GameObject.SetActive(false); break;
            case Hide.GroupNotInteractable: holder.AddComponent<CanvasGroup>().Interactable = false; break;
            case Hide.GroupAlphaZero: holder.AddComponent<CanvasGroup>().Alpha = 0; break;
            case Hide.GroupNotBlocking: holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Hide.PictureDisabled: top.GetComponent<Image>()!.Enabled = false; break;
        }

        // Moves the pointer there without pressing, so that hover is settled and can be read
        // before the tap.
        scene.Pointer(inside, false);
        var hovered = scene.Ui.Hovered;
        scene.Tap(inside);

        Assert.Equal(expected == "" ? [] : [expected], scene.Clicks);
        // Hover must follow the same rule as the click: an inert Top gives null and not Below,
        // since its picture still blocks the way.
        Assert.Equal(expected == "" ? null : expected, hovered?.Name);
        Assert.False(top.IsHovered && expected != "Top", "an unreachable button shows no hover");
    }

    [Theory]
    // steps: where the pointer is (A, B or off) and whether it is down (+) or up (-), one frame each
    [InlineData("A+ A-", "A")]
    [InlineData("A- A+ A+ A+ A-", "A")]
    [InlineData("A+ off+ off-", "")]            // dragged off and released outside
    [InlineData("A+ off+ A+ A-", "A")]          // dragged off and back: still its press
    [InlineData("off+ A+ A-", "")]              // the press began elsewhere
    [InlineData("A+ B+ B-", "")]                // released over another button
    [InlineData("A+ A- B+ B- A+ A-", "A B A")]
    public void A_click_needs_press_and_release_over_the_same_button(string steps, string expected)
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        scene.Button("A", canvas, new Rect(100, 100, 200, 100));
        scene.Button("B", canvas, new Rect(400, 100, 200, 100));
        // A spans x 100 to 300 and B 400 to 600, so the points are their centres, and "off" lies
        // clear of both.
        var at = new Dictionary<string, Vector2> { ["A"] = new(200, 150), ["B"] = new(500, 150), ["off"] = new(800, 500) };

        // The last character of a step is the button state and the rest is the place: "off+" gives
        // "off" and down. In "A+ off+ A+ A-" the press stays bound to A while the pointer is away,
        // so the release over A still clicks.
        foreach (var step in steps.Split(' '))
            scene.Pointer(at[step[..^1]], step[^1] == '+');

        // Dropping empty entries turns the expected "" into an empty list; a plain split would
        // give one empty name.
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), scene.Clicks);
    }

    [Fact]
    public void The_click_fires_in_the_release_frame_before_any_update()
    {
        using var scene = new UiScene();
        var button = scene.Button("Play", scene.Canvas("Canvas"), spot);
        var seenInUpdate = new List<int>();
        // Notes the number of clicks at each Update, giving 0 in the press frame and 1 in the
        // release frame if the click comes first.
        scene.Runtime.CreateObject("Watcher").AddComponent<Watcher>().Look = () => seenInUpdate.Add(scene.Clicks.Count);

        scene.Pointer(inside, true);
        Assert.True(button.IsPressed && button.IsHovered);
        Assert.Empty(scene.Clicks);

        scene.Pointer(inside, false);
        Assert.Equal(["Play"], scene.Clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(1, seenInUpdate[^1]); // the release frame's Update already saw the click
    }

    /// <summary>
    /// Ways to break off a press while the pointer is down. The last two are undone before the
    /// release, so the button is usable again by then and only the lost press can prevent a click.
    /// </summary>
    public enum Interrupt { ClearPointer, MadeNotInteractable, Deactivated }

    [Theory]
    [InlineData(Interrupt.ClearPointer)]
    [InlineData(Interrupt.MadeNotInteractable)]
    [InlineData(Interrupt.Deactivated)]
    public void A_press_that_is_interrupted_never_clicks(Interrupt interrupt)
    {
        using var scene = new UiScene();
        var button = scene.Button("Play", scene.Canvas("Canvas"), spot);
        scene.Pointer(inside, true);
        switch (interrupt)
        {
            case Interrupt.ClearPointer: scene.Ui.ClearPointer(); scene.Host.Frame(); break;
            // The frame in the middle is essential: without it the flag would be back before the
            // UI had a chance to see the change and drop the press.
            case Interrupt.MadeNotInteractable: button.Interactable = false; scene.Host.Frame(); button.Interactable = true; break;
            case Interrupt.Deactivated: button.GameObject.SetActive(false); scene.Host.Frame(); button.GameObject.SetActive(true); break;
        }
        // Releases over the very button that was pressed, which would click if the press had
        // survived.
        scene.Pointer(inside, false);

        Assert.Empty(scene.Clicks);
        Assert.Null(scene.Ui.Pressed);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The tint is multiplied with the picture's own colour, channel by channel. The picture is (1,
    /// 0.5, 0.5), so a hover tint of (0.5, 1, 1) gives (0.5, 0.5, 0.5).
    /// </summary>
    [Fact]
    public void The_state_tint_follows_hover_press_and_interactable()
    {
        using var scene = new UiScene();
        var button = scene.Button("Play", scene.Canvas("Canvas"), spot);
        button.GetComponent<Image>()!.Color = new Color(1, 0.5f, 0.5f);
        button.HoverColor = new Color(0.5f, 1, 1);
        button.PressedColor = new Color(0.2f, 1, 1);
        button.DisabledColor = new Color(1, 1, 1, 0.5f);
        // Fetches a new draw list on each call, since the tint is worked out for the list and the
        // Image's own Color is left as set.
        Color Drawn() => scene.Ui.DrawList().Single(i => i.Widget is Image).Color;

        Assert.Equal(new Color(1, 0.5f, 0.5f), Drawn());
        scene.Pointer(inside, false);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), Drawn());
        scene.Pointer(inside, true);
        // The pointer is both over the button and down here, and the pressed tint wins: 1 × 0.2 =
        // 0.2, with no hover factor mixed in.
        Assert.Equal(new Color(0.2f, 0.5f, 0.5f), Drawn());
        scene.Pointer(new Vector2(900, 600), true); // still pressed, no longer over it
        Assert.Equal(new Color(1, 0.5f, 0.5f), Drawn());
        button.Interactable = false;
        // Disabling outranks the press still being held and shows without another frame. The tint
        // changes just the alpha, 1 × 0.5.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), Drawn());
    }

    /// <summary>
    /// Lets a test run code during Update, to see what game scripts would see at that moment of the
    /// frame. With Look unset it does nothing.
    /// </summary>
    public sealed class Watcher : Behaviour
    {
        public Action? Look { get; set; }
        protected override void Update() => Look?.Invoke();
    }
}
