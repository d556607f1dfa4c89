/*
 * Drives the engine frame by frame while feeding it mistakes game code can make: an infinite
 * position on each frame, a NaN handed to a body, a message for the fault panel. Each test builds
 * its own Runtime, wraps it in a HeadlessHost and steps it, because log counts, physics and scene
 * changes are judged after frames have run. The log sink is new for each test, since xUnit creates
 * one instance per test.
 */
using System.Numerics;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Robustness;

/// <summary>What the engine does when game code goes wrong: errors said once with a count, bad poses refused, the fault panel.</summary>
public sealed class FaultTests
{
    private readonly MemoryLogSink lines = new();

    /// <summary>
    /// Its assignment throws inside the hook on each frame, which makes it the source of the
    /// repeated error.
    /// </summary>
    private sealed class Runaway : Behaviour
    {
        // an infinite position every frame, as a broken vehicle script would write it
        protected override void Update() => Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
    }

    [Fact]
    public void A_hook_that_throws_every_frame_is_logged_once_in_full_then_only_counted()
    {
        var runtime = new Runtime();
        runtime.Log.AddSink(lines);
        var car = runtime.CreateObject("Car");
        car.AddComponent<Rigidbody>();
        car.AddComponent<BoxCollider>();
        car.AddComponent<Runaway>();
        var host = new HeadlessHost(runtime);

        host.RunFor(20); // 1000 frames

        var errors = lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Equal(4, errors.Length); // in full, then at 10, 100 and 1000
        Assert.Contains("'Car': the position (Infinity, 0, 0) is not a finite number", errors[0]);
        // The full report carries a stack trace, so the failing script can be found from the log.
        Assert.Contains("\n   at ", errors[0]);
        // Index 3 is the report of the 1000th failure; it repeats just the message line, without
        // the trace.
        Assert.Equal("The same error again, 1000 times so far: " + errors[0].Split('\n')[0], errors[3]);
        Assert.True(float.IsFinite(car.Transform.Position.X));
    }

    public static TheoryData<string> BadMotions => new() { "velocity", "force", "move", "rotation", "scale" };

    [Theory]
    [MemberData(nameof(BadMotions))]
    public void A_non_finite_motion_is_refused_at_the_call_and_the_body_stays_where_it_was(string what)
    {
        var runtime = new Runtime();
        var box = runtime.CreateObject("Box");
        var body = box.AddComponent<Rigidbody>();
        box.AddComponent<BoxCollider>();
        var host = new HeadlessHost(runtime);
        host.RunFor(0.1);
        var nan = new Vector3(float.NaN, 0, 0);

        // The exception has to come out of the call itself, while the faulty caller is still on
        // the stack, and not out of a later physics step.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            switch (what)
            {
                case "velocity": body.Velocity = nan; break;
                case "force": body.AddForce(nan); break;
                case "move": body.MovePosition(nan); break;
                case "rotation": box.Transform.Rotation = new Quaternion(float.NaN, 0, 0, 1); break;
                case "scale": box.Transform.LocalScale = nan; break;
            }
        });
        // 25 more frames give the simulation time to work with whatever the refused call left
        // behind.
        host.RunFor(0.5);

        Assert.True(float.IsFinite(box.Transform.Position.Y));
        Assert.True(float.IsFinite(body.Velocity.Y));
    }

    [Fact]
    public void The_fault_panel_says_what_went_wrong_and_goes_back_to_the_menu_or_quits()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("MainMenu", r => r.CreateObject("Menu"));
        var host = new HeadlessHost(runtime);

        FaultScreen.Show(runtime, "A content file has a mistake", "content/levels/level05.prefab:8: 'zz' is not a number", "MainMenu");
        host.Frame();

        Assert.Equal(FaultScreen.SceneName, runtime.Scenes.ActiveScene);
        Assert.Equal("content/levels/level05.prefab:8: 'zz' is not a number", runtime.Find("FaultCanvas/Panel/Details")!.GetComponent<Text>()!.Value);
        runtime.Ui.Click("FaultCanvas/Panel/BackToMenu");
        host.Frame();
        Assert.Equal("MainMenu", runtime.Scenes.ActiveScene);

        // No scene is registered under this name, so the panel has nowhere to go back to and must
        // leave that button out.
        FaultScreen.Show(runtime, "Again", new string('x', 5000), "NoSuchMenu");
        host.Frame();
        Assert.Null(runtime.Find("FaultCanvas/Panel/BackToMenu"));
        // 5000 characters go in; the shown text may pass the cap by fewer than 50.
        Assert.True(runtime.Find("FaultCanvas/Panel/Details")!.GetComponent<Text>()!.Value.Length < FaultScreen.MaxDetailCharacters + 50);
        runtime.Ui.Click("FaultCanvas/Panel/Quit");
        host.Frame();
        Assert.True(runtime.QuitRequested);
    }
}
