/*
 * Drives a Slider with a simulated pointer and checks its value, its notifications and its refusal
 * of input. The Scene helper builds one slider on a fixed track, and the tests move the pointer
 * with UiScene.Pointer, which runs a frame per call. With the track starting at x = 100 and 400
 * wide, the expected horizontal values follow from Min + (x - 100) / 400 * (Max - Min), then
 * clamping and snapping.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Ui;

public class SliderTests
{
    // The slider runs from x = 100 to x = 500 at y 300..340.
    private static readonly Rect track = new(100, 300, 400, 40);

    /// <summary>
    /// The caller owns the returned scene and must dispose it, which the tests do with a using on
    /// the deconstructed variable.
    /// </summary>
    private static (UiScene Scene, Slider Slider) Scene(float min, float max, bool whole)
    {
        var scene = new UiScene();
        var slider = scene.Widget("Slide", scene.Canvas("Canvas"), track).AddComponent<Slider>();
        slider.Min = min;
        slider.Max = max;
        slider.WholeNumbers = whole;
        return (scene, slider);
    }

    /// <summary>
    /// For example, a press at 355 on -5..5 gives 255 / 400 = 0.6375, so -5 + 6.375 = 1.375, which
    /// snaps to 1.
    /// </summary>
    [Theory]
    // range, whole numbers, where the press lands and where the drag goes → value after each
    [InlineData(0, 1, false, 300, 0.5f, 400, 0.75f)]
    [InlineData(0, 1, false, 120, 0.05f, 0, 0f)]          // dragged past the left end: clamps to Min
    [InlineData(0, 10, true, 223, 3f, 700, 10f)]          // 3.075 snaps to 3; past the right end clamps to Max
    [InlineData(0, 4, true, 260, 2f, 330, 2f)]            // 1.6 and 2.3 both snap to 2
    [InlineData(-5, 5, true, 100, -5f, 355, 1f)]          // 1.375 snaps to 1
    [InlineData(0, 4, true, 350, 3f, 150, 1f)]            // halves round away from zero: 2.5 → 3, 0.5 → 1
    public void Dragging_sets_the_value_from_the_pointer_clamped_and_snapped(float min, float max, bool whole, float pressX, float afterPress, float dragX, float afterDrag)
    {
        var (scene, slider) = Scene(min, max, whole);
        using var _ = scene;

        scene.Pointer(new Vector2(pressX, 320), true);
        Assert.Equal(afterPress, slider.Value, 4);
        scene.Pointer(new Vector2(dragX, 600), true); // the drag holds on far outside the slider
        Assert.Equal(afterDrag, slider.Value, 4);
        scene.Pointer(new Vector2(dragX, 600), false);
        scene.Pointer(new Vector2(pressX, 320), false); // released: moving over it changes nothing
        Assert.Equal(afterDrag, slider.Value, 4);
    }

    [Fact]
    public void A_vertical_slider_grows_from_bottom_to_top()
    {
        var (scene, slider) = Scene(0, 1, false);
        using var _ = scene;
        slider.Vertical = true;
        // The track spans y 300 to 340 and y grows downwards, so 330 is 10 of 40 above the bottom
        // edge: 0.25. The drag to y = 0 passes the top and clamps to 1.
        scene.Pointer(new Vector2(300, 330), true);
        Assert.Equal(0.25f, slider.Value, 4);
        scene.Pointer(new Vector2(300, 0), true);
        Assert.Equal(1f, slider.Value, 4);
    }

    [Fact]
    public void Changes_call_the_bindings_once_each_and_quiet_sets_call_nothing()
    {
        var (scene, slider) = Scene(0, 4, true);
        using var _ = scene;
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        slider.OnValueChanged.Add(new ClickBinding { Target = scene.Recorder.GameObject, Component = nameof(ClickRecorder), Method = nameof(ClickRecorder.Clicked), Argument = "moved" });

        scene.Pointer(new Vector2(260, 320), true);  // → 2
        scene.Pointer(new Vector2(270, 320), true);  // 1.7 → still 2: no change
        scene.Pointer(new Vector2(480, 320), true);  // → 4
        scene.Pointer(new Vector2(480, 320), false);
        // This moves the value from 4 to 1 silently, which is why no 1 appears in the expected
        // list and why the assignment after it finds nothing to change.
        slider.SetValueWithoutNotify(1);
        slider.Value = 1;                            // unchanged: no call
        slider.Max = 0.5f;                           // clamps 1 to 0 (whole numbers inside 0..0.5)

        Assert.Equal([2f, 4f, 0f], values);
        Assert.Equal(["moved", "moved", "moved"], scene.Clicks);
    }

    [Fact]
    public void Values_set_while_a_scene_is_built_are_its_start_and_call_nothing()
    {
        using var scene = new UiScene();
        Slider slider;
        // Inside the build scope even a real change, such as Value = 5, must not reach the
        // bindings. Max is raised first so that 5 already lies within the range.
        using (scene.Runtime.BeginBuild())
        {
            slider = scene.Widget("Slide", scene.Canvas("Canvas"), track).AddComponent<Slider>();
            slider.OnValueChanged.Add(new ClickBinding { Target = scene.Recorder.GameObject, Component = nameof(ClickRecorder), Method = nameof(ClickRecorder.Clicked), Argument = "moved" });
            slider.Max = 10;
            slider.Value = 5;
        }
        Assert.Equal(5f, slider.Value);
        Assert.Empty(scene.Clicks);
        Assert.Equal(0.5f, slider.NormalizedValue);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var (scene, slider) = Scene(0, 1, false);
        using var _ = scene;
        slider.Interactable = false;
        // On an interactable slider these two positions would give 0.75 and 0.875, so a value
        // still at 0 shows that both the press and the drag were ignored.
        scene.Pointer(new Vector2(400, 320), true);
        scene.Pointer(new Vector2(450, 320), true);
        Assert.Equal(0f, slider.Value);
    }
}
