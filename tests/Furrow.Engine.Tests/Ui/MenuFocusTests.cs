namespace Furrow.Engine.Tests.Ui;

/// <summary>Menus by keyboard and pad: the focus moves by layout, Enter clicks, Esc goes back, the last menu opened has the keys.</summary>
public class MenuFocusTests
{
    private readonly UiScene ui = new();
    private readonly MenuFocus menu;

    //  Play            Help
    //  Options
    //  Quit
    public MenuFocusTests()
    {
        var canvas = ui.Canvas("Menu");
        menu = canvas.GameObject.AddComponent<MenuFocus>();
        menu.OnBack.Add(new ClickBinding { Target = ui.Recorder.GameObject, Component = nameof(ClickRecorder), Method = nameof(ClickRecorder.Clicked), Argument = "back" });
        ui.Button("Play", canvas, new Rect(100, 100, 200, 60));
        ui.Button("Help", canvas, new Rect(500, 110, 200, 60));
        ui.Button("Options", canvas, new Rect(100, 200, 200, 60));
        ui.Button("Quit", canvas, new Rect(100, 300, 200, 60));
        ui.Host.Frame();
    }

    // a tap, then a frame with the key up, so that the next tap is a new press
    private void Press(Key key)
    {
        ui.Host.Input.Tap(key);
        ui.Host.Frame();
        ui.Host.Frame();
    }

    private string? Focused => menu.Focused?.GameObject.Name;

    [Theory]
    [InlineData(new[] { Key.DownArrow }, "Play")]                                      // the first key only shows the focus
    [InlineData(new[] { Key.DownArrow, Key.DownArrow, Key.DownArrow }, "Quit")]
    [InlineData(new[] { Key.DownArrow, Key.DownArrow, Key.DownArrow, Key.DownArrow }, "Quit")] // nothing below: it stays
    [InlineData(new[] { Key.DownArrow, Key.RightArrow }, "Help")]
    [InlineData(new[] { Key.DownArrow, Key.RightArrow, Key.RightArrow }, "Help")]      // nothing further right: it stays
    [InlineData(new[] { Key.DownArrow, Key.RightArrow, Key.LeftArrow }, "Play")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "Play")]        // Tab runs in reading order and wraps
    [InlineData(new[] { Key.GamepadDpadDown, Key.GamepadDpadDown }, "Options")]
    public void Arrows_tab_and_the_pad_move_the_focus_by_layout(Key[] keys, string expected)
    {
        foreach (var k in keys) Press(k);
        Assert.Equal(expected, Focused);
        Assert.True(menu.Focused!.IsFocused);
    }

    [Fact]
    public void Enter_and_the_pad_click_the_focused_button_and_Esc_goes_back()
    {
        Press(Key.Tab);
        Press(Key.Tab);
        Press(Key.Enter);
        Press(Key.GamepadSouth);
        Press(Key.Escape);
        Press(Key.GamepadEast);
        Assert.Equal(["Help", "Help", "back", "back"], ui.Clicks);
    }

    [Fact]
    public void A_dialog_opened_later_has_the_keys_but_not_the_key_that_opened_it()
    {
        var dialog = ui.Canvas("Dialog", order: 5);
        dialog.GameObject.SetActive(false);
        var focus = dialog.GameObject.AddComponent<MenuFocus>();
        var yes = ui.Button("Yes", dialog, new Rect(400, 400, 200, 60));
        // Play opens the dialog with Yes already chosen: were the opening Enter also the dialog's, Yes would click
        menu.GameObject.GetComponentsInChildren<Button>()[0].Clicked += () =>
        {
            dialog.GameObject.SetActive(true);
            focus.SetFocus(yes);
        };
        Press(Key.DownArrow);
        Press(Key.Enter);
        Assert.Equal(["Play"], ui.Clicks);
        Assert.Same(focus, ui.Ui.TopMenu);
        Press(Key.DownArrow);                        // the menu below no longer moves
        Assert.Equal("Play", Focused);
        Press(Key.Enter);
        Assert.Equal(["Play", "Yes"], ui.Clicks);
        dialog.GameObject.SetActive(false);
        Assert.Same(menu, ui.Ui.TopMenu);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.GamepadSouth)]
    public void A_card_of_one_button_clicks_it_on_the_first_press_and_a_menu_of_several_only_shows_the_focus(Key key)
    {
        Press(key);
        Assert.Empty(ui.Clicks);                     // four buttons: the first press chooses nothing
        Assert.Equal("Play", Focused);

        var card = ui.Canvas("Briefing", order: 5);
        card.GameObject.SetActive(false);
        var focus = card.GameObject.AddComponent<MenuFocus>();
        ui.Button("Go", card, new Rect(500, 500, 200, 60));
        card.GameObject.SetActive(true);
        ui.Host.Frame();
        Press(key);
        Assert.Equal(["Go"], ui.Clicks);
        Assert.Null(focus.Focused);
    }

    [Fact]
    public void A_button_a_player_cannot_reach_is_skipped()
    {
        ui.Runtime.Ui.Find("Menu/Options")!.GetComponent<Button>()!.Interactable = false;
        Press(Key.DownArrow);
        Press(Key.DownArrow);
        Assert.Equal("Quit", Focused);
    }
}

/// <summary>A click whose press and release both fell between two frames.</summary>
public class PointerTapTests
{
    [Fact]
    public void A_click_shorter_than_a_frame_clicks_what_is_under_the_pointer_once()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("Menu");
        ui.Button("Play", canvas, new Rect(100, 100, 200, 60));
        ui.Host.Frame();

        ui.Ui.SetPointer(new System.Numerics.Vector2(150, 120), down: false);
        ui.Ui.TapPointer();
        ui.Host.Frame();
        ui.Host.Frame();
        Assert.Equal(["Play"], ui.Clicks);

        ui.Ui.SetPointer(new System.Numerics.Vector2(600, 500), down: false);   // over nothing
        ui.Ui.TapPointer();
        ui.Host.Frame();
        Assert.Equal(["Play"], ui.Clicks);

        // a press the pointer state did see goes the usual way, not twice
        ui.Pointer(new System.Numerics.Vector2(150, 120), down: true);
        ui.Ui.TapPointer();
        ui.Pointer(new System.Numerics.Vector2(150, 120), down: false);
        Assert.Equal(["Play", "Play"], ui.Clicks);
    }
}
