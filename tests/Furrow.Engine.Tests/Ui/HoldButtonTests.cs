/*
 * Presses a HoldButton through scripted pointer frames and through holds by path, then reads the
 * effect back from the input layer as axis values and key states. Controls builds a fresh scene
 * with one such button for each test. Timing matters throughout: a frame samples the input before
 * it handles the pointer, so a pointer press or release reaches the axis one frame later, while a
 * hold by path made between frames is seen by the next sample.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Ui;

public class HoldButtonTests
{
    /// <summary>
    /// Centre of the LiftDown rect: (100, 600) plus half of its 100 × 100 size.
    /// </summary>
    private static readonly Vector2 onLift = new(150, 650);

    /// <summary>
    /// The caller owns the returned scene and has to dispose it; each test does so by binding it to
    /// a using variable.
    /// </summary>
    private static (UiScene Scene, HoldButton Hold) Controls(string? axis, float value, Key key)
    {
        var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        var controls = scene.Widget("Controls", canvas, new Rect(0, 0, 1280, 720));
        var go = scene.Widget("LiftDown", controls, new Rect(100, 600, 100, 100));
        go.AddComponent<Image>();
        var hold = go.AddComponent<HoldButton>();
        hold.Axis = axis;
        hold.AxisValue = value;
        hold.Key = key;
        return (scene, hold);
    }

    [Theory]
    [InlineData("Lifter", -1f, Key.None)]
    [InlineData(null, 1f, Key.E)]
    [InlineData("Horizontal", 1f, Key.RightShift)]
    public void Holding_drives_the_axis_and_key_until_release_even_when_the_pointer_slides_off(string? axis, float value, Key key)
    {
        var (scene, hold) = Controls(axis, value, key);
        using var _ = scene;
        var input = scene.Runtime.Input;
        var trace = new List<string>();
        void Frame(Vector2 at, bool down)
        {
            scene.Pointer(at, down);
            // The edges are asked before the plain held state, so that a frame on which the key
            // goes down is traced as "down" and not as "held".
            var k = key == Key.None ? "" : input.GetKeyDown(key) ? " down" : input.GetKeyUp(key) ? " up" : input.GetKey(key) ? " held" : "";
            trace.Add($"{(axis == null ? 0 : input.GetAxis(axis))}{k}");
        }

        Frame(onLift, false);
        Frame(onLift, true);                  // pressed: the input layer sampled before the press
        Frame(onLift, true);
        Frame(new Vector2(900, 100), true);   // slid off: still held
        Frame(new Vector2(900, 100), false);  // released: sampled before the release
        Frame(new Vector2(900, 100), false);

        var v = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // For Lifter at -1 without a key the trace is 0, 0, -1, -1, -1, 0: the press of frame 2
        // shows in frame 3, and the release of frame 5 shows in frame 6. With a key, the same span
        // reads down, held, held and then up.
        var expected = key == Key.None
            ? new[] { "0", "0", v, v, v, "0" }
            : new[] { "0", "0", $"{(axis == null ? "0" : v)} down", $"{(axis == null ? "0" : v)} held", $"{(axis == null ? "0" : v)} held", "0 up" };
        Assert.Equal(expected, trace);
        Assert.False(hold.IsPressed);
    }

    [Fact]
    public void A_hold_lets_go_when_its_button_is_hidden_and_does_not_come_back_by_itself()
    {
        var (scene, hold) = Controls("Lifter", 1f, Key.None);
        using var _ = scene;
        scene.Pointer(onLift, true);
        // The second frame is needed because the first one sampled the input before it registered
        // the press.
        scene.Pointer(onLift, true);
        Assert.Equal(1f, scene.Runtime.Input.GetAxis("Lifter"));

        // No frame runs between this and the next two assertions, so the press has to end inside
        // SetActive itself.
        hold.GameObject.SetActive(false);
        Assert.False(hold.IsPressed, "a control lets go the moment it is switched off");
        Assert.Null(scene.Ui.Pressed);
        scene.Pointer(onLift, true);
        Assert.Equal(0f, scene.Runtime.Input.GetAxis("Lifter"));

        hold.GameObject.SetActive(true); // the finger is still down, but the press ended
        scene.Pointer(onLift, true);
        // A press taken up again in the previous frame would reach the axis only now, so checking
        // after one frame would prove nothing.
        scene.Pointer(onLift, true);
        Assert.Equal(0f, scene.Runtime.Input.GetAxis("Lifter"));
        Assert.False(hold.IsPressed);
    }

    [Fact]
    public void Holds_by_path_act_as_extra_fingers_next_to_the_pointer()
    {
        var (scene, _) = Controls("Lifter", 1f, Key.None);
        using var _ = scene;
        var controls = scene.Ui.Find("Canvas/Controls")!;
        var steer = scene.Widget("SteerLeft", controls, new Rect(900, 600, 100, 100)).AddComponent<HoldButton>();
        steer.Axis = "Horizontal";
        steer.AxisValue = -1;
        var input = scene.Runtime.Input;

        scene.Ui.Hold("Canvas/Controls/SteerLeft");
        scene.Pointer(onLift, true);
        // Both holds began before this check, yet only the one by path was there when the frame
        // sampled; the pointer's press came after the sample.
        Assert.Equal((-1f, 0f), (input.GetAxis("Horizontal"), input.GetAxis("Lifter")));
        scene.Host.Frame();
        Assert.Equal((-1f, 1f), (input.GetAxis("Horizontal"), input.GetAxis("Lifter")));

        Assert.True(scene.Ui.Release("Canvas/Controls/SteerLeft"));
        // Release reports whether it ended a hold, so the second call for the same path returns
        // false.
        Assert.False(scene.Ui.Release("Canvas/Controls/SteerLeft"));
        scene.Host.Frame();
        // Letting go of one hold leaves the other alone: the pointer has stayed down since its
        // last update, so Lifter keeps its 1.
        Assert.Equal((0f, 1f), (input.GetAxis("Horizontal"), input.GetAxis("Lifter")));
    }

    [Fact]
    public void A_hold_by_path_is_refused_when_hidden_and_ends_when_its_group_locks()
    {
        var (scene, _) = Controls("Lifter", 1f, Key.None);
        using var _ = scene;
        var group = scene.Ui.Find("Canvas/Controls")!.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var ex = Assert.Throws<InvalidOperationException>(() => scene.Ui.Hold("Canvas/Controls/LiftDown"));
        Assert.Equal("Cannot hold 'Canvas/Controls/LiftDown': it is hidden: the CanvasGroup on 'Canvas/Controls' has Alpha 0.", ex.Message);

        group.Alpha = 1;
        scene.Ui.Hold("Canvas/Controls/LiftDown");
        scene.Host.Frame();
        Assert.Equal(1f, scene.Runtime.Input.GetAxis("Lifter"));
        group.Interactable = false;
        scene.Host.Frame(); // sampled while still held, then let go
        scene.Host.Frame();
        Assert.Equal(0f, scene.Runtime.Input.GetAxis("Lifter"));
        // The locked group has already ended the hold, so nothing is left to release.
        Assert.False(scene.Ui.Release("Canvas/Controls/LiftDown"));
    }

    [Fact]
    public void Misconfigured_hold_buttons_are_refused_with_the_fix()
    {
        var (scene, hold) = Controls(null, 1f, Key.None);
        using var _ = scene;

        // Axis names are case-sensitive: "Lifter" is in the list, "lifter" is not. The setter
        // throws at once, before any frame runs.
        var axis = Assert.Throws<ArgumentException>(() => hold.Axis = "lifter");
        Assert.Contains("'lifter' is not an axis of the input layer; use one of: Horizontal, Vertical, Lifter", axis.Message);
        var value = Assert.Throws<ArgumentOutOfRangeException>(() => hold.AxisValue = 2);
        Assert.Contains("must lie in −1..1", value.Message);
        // An object without a HoldButton makes Release throw, unlike a button that merely is not
        // held, which gives false.
        var release = Assert.Throws<InvalidOperationException>(() => scene.Ui.Release("Canvas/Controls"));
        Assert.Contains("it has no HoldButton (it has Transform, UiRect)", release.Message);
    }
}
