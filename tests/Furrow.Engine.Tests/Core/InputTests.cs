/*
 * Checks how input sources turn into the key, button and axis states of a frame. A test changes a
 * source between frames, runs host.Frame() so the source is polled, and then reads InputSystem; a
 * change to a source is not visible before that frame. Sources are the host's own feed, a second
 * InputFeed and QuickTaps, a device that reports a press and release falling between two polls.
 */
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Core;

public class InputTests
{
    private readonly HeadlessHost host = new();
    private InputSystem Input => host.Runtime.Input;

    [Fact]
    public void Key_states_are_pressed_held_and_released_for_one_frame_each()
    {
        host.Input.Hold(Key.W);
        host.Frame();
        Assert.True(Input.GetKeyDown(Key.W) && Input.GetKey(Key.W) && !Input.GetKeyUp(Key.W));
        host.Frame();
        // A second frame with the key still held ends the "down" state but not the "held" one.
        Assert.True(!Input.GetKeyDown(Key.W) && Input.GetKey(Key.W));
        host.Input.Release(Key.W);
        host.Frame();
        Assert.True(Input.GetKeyUp(Key.W) && !Input.GetKey(Key.W));
        host.Frame();
        Assert.False(Input.GetKeyUp(Key.W));
    }

    [Fact]
    public void A_tap_holds_for_exactly_one_frame()
    {
        host.Input.Tap(Key.P);
        host.Frame();
        Assert.True(Input.GetKeyDown(Key.P));
        // No Release call is needed: the tap lets go of the key by itself in the following frame.
        host.Frame();
        Assert.True(Input.GetKeyUp(Key.P));
    }

    [Fact]
    public void Axes_from_several_sources_add_up_and_clamp_except_mouse_deltas()
    {
        var second = new InputFeed();
        Input.AddSource(second);
        host.Input.SetAxis("Vertical", 0.8f);
        second.SetAxis("Vertical", 0.7f);
        host.Input.SetAxis("Mouse X", 3f);
        host.Frame();
        // 0.8 + 0.7 is 1.5, clamped to 1, while the mouse delta of 3 passes unclamped. An axis
        // that no source has set reads 0.
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        Assert.Equal(3f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        second.SetAxis("Vertical", -0.3f);
        host.Frame();
        // The host's 0.8 still stands from before, so the sum is 0.8 - 0.3 = 0.5, compared to four
        // decimals because it is a float sum.
        Assert.Equal(0.5f, Input.GetAxis("Vertical"), 4);
    }
}

/// <summary>A device that saw a key go down and up again between two frames.</summary>
internal sealed class QuickTaps : IInputSource
{
    /// <summary>
    /// Taps for one poll, emptied by it; Held keys stay until they are removed.
    /// </summary>
    public readonly List<Key> Next = new();
    public readonly HashSet<Key> Held = new();

    public void Poll(InputFrame frame)
    {
        foreach (var k in Held) frame.HoldKey(k);
        foreach (var k in Next) frame.TapKey(k);
        // Without this the same tap would be reported again in each later frame.
        Next.Clear();
    }
}

public class QuickTapTests
{
    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_press_in_that_frame_and_a_release_in_the_next()
    {
        using var host = new HeadlessHost();
        var device = new QuickTaps();
        host.Runtime.Input.AddSource(device);
        var input = host.Runtime.Input;

        device.Next.Add(Key.Escape);
        host.Frame();
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetKey(Key.Escape));
        Assert.Contains(Key.Escape, input.KeysDown);
        host.Frame();
        Assert.True(input.GetKeyUp(Key.Escape) && !input.GetKeyDown(Key.Escape));

        // held, let go and pressed again between two frames: a second press
        device.Held.Add(Key.Space);
        host.Frame();
        // The first frame gives the press and the second leaves Space merely held, so a new "down"
        // afterwards can come only from the tap.
        host.Frame();
        Assert.False(input.GetKeyDown(Key.Space));
        device.Next.Add(Key.Space);
        host.Frame();
        Assert.True(input.GetKeyDown(Key.Space));
        // Space is Brake's default key, so the named button sees the second press too.
        Assert.True(input.GetButtonDown("Brake"));
    }

    [Fact]
    public void A_consumed_press_reads_as_not_pressed_for_the_rest_of_the_frame_only()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        host.Input.Hold(Key.Enter);
        host.Frame();
        // Hides the press but not the hold, so GetKey stays true below.
        input.Consume(Key.Enter);
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKey(Key.Enter));
        host.Input.Release(Key.Enter);
        host.Frame();
        // A new press after a release must count again, which shows that the consumed mark does
        // not stick to the key.
        host.Input.Tap(Key.Enter);
        host.Frame();
        Assert.True(input.GetKeyDown(Key.Enter));
    }
}
