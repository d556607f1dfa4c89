namespace Furrow.Engine;

public sealed partial class Runtime
{
    private UiSystem? ui;

    /// <summary>
    /// The user interface: pointer dispatch, hit testing, clicks by path and the draw list. Made on first use
    /// (the first canvas made makes it); from then on it dispatches the pointer at the start of every frame,
    /// right after input sampling, and feeds the input layer from held <see cref="HoldButton"/>s.
    /// </summary>
    public UiSystem Ui => ui ??= new UiSystem(this);
}
