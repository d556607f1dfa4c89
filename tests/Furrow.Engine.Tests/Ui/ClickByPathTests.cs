/*
 * Checks clicking a button by its path in the object tree, as a script would, without moving the
 * pointer. Click finds the object, makes sure a player could reach it, and then runs the button's
 * bindings and its Clicked event; otherwise it throws with the reason. Menu builds the common
 * scene, and scene.Clicks records what the bindings reported, so an empty list proves that nothing
 * ran. The refusal test breaks one thing per case, then taps the same spot to compare the path
 * click with the real pointer.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Ui;

public class ClickByPathTests
{
    /// <summary>Canvas/Menu/{Play, Title}, Play a button in the middle of the screen.</summary>
    private static (UiScene Scene, Canvas Canvas, GameObject Menu, Button Play) Menu()
    {
        // The refusal messages rest on this layout. Play is created before Title, which gives the
        // order "Play, Title" in the list of children, and Title carries a Text but no Button.
        // Play's centre is (540 + 100, 320 + 40) = (640, 360), the point tapped later.
        var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        var menu = scene.Widget("Menu", canvas, new Rect(0, 0, 1280, 720));
        var play = scene.Button("Play", menu, new Rect(540, 320, 200, 80));
        scene.Widget("Title", menu, new Rect(440, 100, 400, 80)).AddComponent<Text>().Value = "Furrow";
        return (scene, canvas, menu, play);
    }

    [Fact]
    public void Clicking_by_path_calls_the_bindings_at_once_with_their_arguments()
    {
        var (scene, _, _, play) = Menu();
        // The scene arrives inside a tuple, which cannot itself be disposed, so this second
        // variable takes care of that when the test ends.
        using var _ = scene;
        var order = new List<string>();
        // The binding names its component and method as strings. It comes after the one that
        // already records the button's name, hence "Play" and then "second".
        play.OnClick.Add(new ClickBinding { Target = scene.Recorder.GameObject, Component = nameof(ClickRecorder), Method = nameof(ClickRecorder.Clicked), Argument = "second" });
        play.Clicked += () => order.Add($"event after {scene.Clicks.Count} bindings");

        // No frame is run after this, so the assertions hold only if the bindings and the event
        // are called inside Click.
        scene.Ui.Click("Canvas/Menu/Play");

        Assert.Equal(["Play", "second"], scene.Clicks);
        Assert.Equal(["event after 2 bindings"], order);
        // Passing the button itself runs the same two bindings again: 2 + 2 = 4. The event adds
        // nothing to Clicks.
        scene.Ui.Click(play);
        Assert.Equal(4, scene.Clicks.Count);
    }

    [Fact]
    public void Of_two_roots_with_the_same_name_the_active_one_is_clicked()
    {
        using var scene = new UiScene();
        var stale = scene.Canvas("Canvas"); // made first, so a first-match search would stop here
        // Just the old button is switched off; its canvas and menu stay active. The search
        // therefore cannot settle on a root by itself and has to follow the whole path under both.
        scene.Button("Play", scene.Widget("Menu", stale, new Rect(0, 0, 1280, 720)), new Rect(0, 0, 10, 10)).GameObject.SetActive(false);
        var live = scene.Canvas("Canvas");
        scene.Button("Play", scene.Widget("Menu", live, new Rect(0, 0, 1280, 720)), new Rect(540, 320, 200, 80));

        scene.Ui.Click("Canvas/Menu/Play");

        Assert.Equal(["Play"], scene.Clicks);
        Assert.True(scene.Ui.Find("Canvas/Menu/Play")!.ActiveInHierarchy);
        Assert.Equal(live.GameObject, scene.Ui.Find("Canvas/Menu/Play")!.Transform.Root.GameObject);
    }

    /// <summary>
    /// The ways a click can be impossible. MissingChild, MissingRoot and NoButton have no branch in
    /// the switch below, because there the path is at fault and the scene stays intact.
    /// </summary>
    public enum Case
    {
        MissingChild, MissingRoot, MenuInactive, PlayInactive, NoButton, ButtonDisabled, NotInteractable, CanvasDisabled,
        GroupAlphaZero, GroupNotInteractable, GroupNotBlocking, CoveredByPopup, OffScreen, NoArea, UnderNoCanvas,
    }

    [Theory]
    [InlineData(Case.MissingChild, "Canvas/Menu/Plya", "'Canvas/Menu' has no child 'Plya' (its children: Play, Title)")]
    [InlineData(Case.MissingRoot, "Canvass/Menu/Play", "there is no root object 'Canvass'")]
    [InlineData(Case.MenuInactive, "Canvas/Menu/Play", "'Canvas/Menu' above it is inactive")]
    [InlineData(Case.PlayInactive, "Canvas/Menu/Play", "it is inactive")]
    [InlineData(Case.NoButton, "Canvas/Menu/Title", "it has no Button (it has Transform, UiRect, Text)")]
    [InlineData(Case.ButtonDisabled, "Canvas/Menu/Play", "its Button is disabled")]
    [InlineData(Case.NotInteractable, "Canvas/Menu/Play", "its Button is not interactable")]
    [InlineData(Case.CanvasDisabled, "Canvas/Menu/Play", "it is hidden: the Canvas on 'Canvas' is disabled")]
    [InlineData(Case.GroupAlphaZero, "Canvas/Menu/Play", "it is hidden: the CanvasGroup on 'Canvas/Menu' has Alpha 0")]
    [InlineData(Case.GroupNotInteractable, "Canvas/Menu/Play", "the CanvasGroup on 'Canvas/Menu' is not interactable")]
    [InlineData(Case.GroupNotBlocking, "Canvas/Menu/Play", "the CanvasGroup on 'Canvas/Menu' lets the pointer through (BlocksRaycasts is off)")]
    [InlineData(Case.CoveredByPopup, "Canvas/Menu/Play", "it is covered by 'Overlay/Popup'")]
    [InlineData(Case.OffScreen, "Canvas/Menu/Play", "lies outside the 1280 × 720 screen")]
    [InlineData(Case.NoArea, "Canvas/Menu/Play", "has no area")]
    [InlineData(Case.UnderNoCanvas, "Loose/Play", "it is under no Canvas, so nothing draws it")]
    public void Clicking_by_path_refuses_what_a_player_could_not_click(Case @case, string path, string reason)
    {
        var (scene, canvas, menu, play) = Menu();
        using var _ = scene;
        switch (@case)
        {
            case Case.MenuInactive: menu.SetActive(false); break;
            case Case.PlayInactive: play.GameObject.SetActive(false); break;
            case Case.ButtonDisabled: play.Enabled = false; break;
            case Case.NotInteractable: play.Interactable = false; break;
            case Case.CanvasDisabled: canvas.Enabled = false; break;
            // The groups sit on the menu and not on the button, so the check has to walk up the
            // ancestors and name the one responsible.
            case Case.GroupAlphaZero: menu.AddComponent<CanvasGroup>().Alpha = 0; break;
            case Case.GroupNotInteractable: menu.AddComponent<CanvasGroup>().Interactable = false; break;
            case Case.GroupNotBlocking: menu.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // The popup spans 400 to 880 by 200 to 520 and so covers all of Play, which spans 540
            // to 740 by 320 to 400. No free point is left.
            case Case.CoveredByPopup: scene.Panel("Popup", scene.Canvas("Overlay", 10), new Rect(400, 200, 480, 320)); break;
            // The left edge moves to 1300, past the screen width of 1280, so no part remains
            // visible.
            case Case.OffScreen: play.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(1300, 320); break;
            case Case.NoArea: play.GetComponent<UiRect>()!.SizeDelta = new Vector2(200, 0); break;
            case Case.UnderNoCanvas:
                // Adds a second button outside the canvas and leaves the usual Play alone, which
                // is why this case uses another path.
                var loose = scene.Runtime.CreateObject("Loose");
                scene.Button("Play", loose.Transform, new Rect(0, 0, 100, 100));
                break;
        }

        var ex = Assert.Throws<InvalidOperationException>(() => scene.Ui.Click(path));

        Assert.StartsWith($"Cannot click '{path}': ", ex.Message);
        Assert.Contains(reason, ex.Message);
        Assert.Empty(scene.Clicks);
        // With the other paths the normal Play button is still in place and working, so a tap in
        // the middle would rightly click it.
        if (path != "Canvas/Menu/Play") return;
        // the pointer agrees: a real tap on the button's place does nothing either
        scene.Tap(new Vector2(640, 360));
        Assert.Empty(scene.Clicks);
    }

    [Fact]
    public void A_button_partly_covered_can_still_be_clicked_where_it_shows()
    {
        var (scene, _, _, play) = Menu();
        using var _ = scene;
        // covers the button's middle and left, leaves its right edge free
        scene.Panel("Popup", scene.Canvas("Overlay", 10), new Rect(400, 200, 320, 320));

        // The popup ends at x = 720 while Play reaches 740, leaving a strip 20 wide. Click must
        // find a point there, as testing the centre alone would refuse.
        scene.Ui.Click("Canvas/Menu/Play");

        Assert.Equal(["Play"], scene.Clicks);
        // Confirms that the centre really is covered, without which the test would prove nothing.
        Assert.True(scene.Ui.HitTest(play.GetComponent<UiRect>()!.ScreenRect.Center).Blocked);
    }
}
