/*
 * Checks the hooks a replay relies on, driving a headless runtime frame by frame through UiScene
 * or directly through Runtime.Tick. The click tests compare what Firing reports with the clicks
 * the bindings recorded. The input test collects sampled frames while sources are added,
 * overridden and given back. The clock test ticks by chosen amounts and counts FixedUpdate calls
 * through the private StepCounter.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Ui;

/// <summary>What a replay needs of the input layer and the interface: what was fed, who clicked, and silencing both.</summary>
public class RecordingHooksTests
{
    [Fact]
    public void A_click_says_whether_the_pointer_or_code_made_it()
    {
        using var scene = new UiScene();
        var canvas = scene.Canvas("Canvas");
        var button = scene.Button("Go", canvas, new Rect(100, 100, 200, 80));
        var fired = new List<(string, bool)>();
        scene.Ui.Firing += (b, byPointer) => fired.Add((b.GameObject.Path, byPointer));

        scene.Tap(new Vector2(150, 130));
        scene.Ui.Click("Canvas/Go");
        scene.Ui.Repeat(button);

        Assert.Equal([("Canvas/Go", true), ("Canvas/Go", false), ("Canvas/Go", false)], fired);
        Assert.Equal(["Go", "Go", "Go"], scene.Clicks);
    }

    [Fact]
    public void While_the_pointer_is_kept_from_the_canvases_it_clicks_nothing_but_code_still_can()
    {
        using var scene = new UiScene();
        var game = scene.Canvas("Game");
        scene.Button("Pause", game, new Rect(0, 0, 200, 80));
        var bar = scene.Canvas("Bar", order: 5);
        scene.Button("Speed", bar, new Rect(300, 0, 200, 80));

        // The predicate limits which canvases the pointer reaches. The tap at (50, 40) lies inside
        // Pause, but on a rejected canvas, so it records nothing. The click by path still gets
        // through, and null lifts the limit for the last tap.
        scene.Ui.PointerCanvases = c => c == bar;
        scene.Tap(new Vector2(50, 40));
        scene.Tap(new Vector2(350, 40));
        scene.Ui.Click("Game/Pause");
        scene.Ui.PointerCanvases = null;
        scene.Tap(new Vector2(50, 40));

        Assert.Equal(["Speed", "Pause", "Pause"], scene.Clicks);
    }

    [Fact]
    public void An_exclusive_source_is_all_the_input_layer_hears_and_the_sampled_frame_holds_every_source()
    {
        using var scene = new UiScene();
        var input = scene.Runtime.Input;
        var device = new InputFeed();
        device.SetAxis("Vertical", 0.7f);
        device.Hold(Key.W);
        input.AddSource(device);
        scene.Host.Input.SetAxis("Vertical", 0.6f); // a second source on the same axis
        scene.Runtime.Input.AddSource(scene.Host.Input);
        var sampled = new List<string>();
        // Axes are sorted by name so that the text does not depend on dictionary order. With no
        // keys held the line ends in a space, as in "Horizontal=-0.5 ".
        input.Sampled += f => sampled.Add($"{string.Join(",", f.AxisValues.OrderBy(a => a.Key).Select(a => $"{a.Key}={a.Value:0.0}"))} {string.Join(",", f.HeldKeys)}");

        scene.Host.Frame();
        // The two sources add up: 0.7 + 0.6 = 1.3 in the sampled frame, while GetAxis returns 1.
        Assert.Equal(1f, input.GetAxis("Vertical")); // clamped after sampling
        var replay = new InputFeed();
        replay.SetAxis("Horizontal", -0.5f);
        input.Exclusive = replay;
        scene.Host.Frame();
        Assert.Equal((0f, -0.5f, false), (input.GetAxis("Vertical"), input.GetAxis("Horizontal"), input.GetKey(Key.W)));
        // The other sources stay registered while one is exclusive, so clearing it brings back 1.3
        // and W without adding them again.
        input.Exclusive = null;
        scene.Host.Frame();

        Assert.Equal(["Vertical=1.3 W", "Horizontal=-0.5 ", "Vertical=1.3 W"], sampled);
    }

    [Fact]
    public void A_scene_load_drops_the_part_step_left_over_and_the_clock_can_be_set_to_a_recorded_start()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("Empty", _ => { });
        var steps = 0;
        runtime.CreateObject("Counter").AddComponent<StepCounter>().Step = () => steps++;
        runtime.Tick(0.03);                      // one step, 0.01 s left over
        runtime.Scenes.LoadScene("Empty");
        runtime.Tick(0.001);                     // the load happens at the end of this frame
        // A new counter is made after the load, so that zero steps cannot merely mean the first
        // counter went with its scene.
        runtime.CreateObject("Counter").AddComponent<StepCounter>().Step = () => steps++;
        steps = 0;
        runtime.Tick(0.015);
        Assert.Equal(0, steps);                  // 0.015 alone is not a step; with the 0.011 left over it would be
        runtime.Time.SetTime(12.5, 12.48);
        Assert.Equal((12.5, 12.48), (runtime.Time.Time, runtime.Time.FixedTime));
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Time.SetTime(double.NaN, 0));
    }

    private sealed class StepCounter : Behaviour
    {
        public Action? Step;

        protected override void FixedUpdate() => Step?.Invoke();
    }
}
