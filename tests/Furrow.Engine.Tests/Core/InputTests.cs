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
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        Assert.Equal(3f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        second.SetAxis("Vertical", -0.3f);
        host.Frame();
        Assert.Equal(0.5f, Input.GetAxis("Vertical"), 4);
    }
}
