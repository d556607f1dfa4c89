using System.Numerics;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Ui;

/// <summary>Counts the calls buttons and sliders make through their bindings.</summary>
public sealed class ClickRecorder : Behaviour
{
    public List<string> Calls { get; } = new();

    public void Clicked(string name) => Calls.Add(name);
}

/// <summary>A headless runtime with helpers to build widgets in code and to work the pointer frame by frame.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene()
    {
        Host = new HeadlessHost(new Runtime { RethrowExceptions = true });
        Recorder = Runtime.CreateObject("Recorder").AddComponent<ClickRecorder>();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public UiSystem Ui => Runtime.Ui;
    public ClickRecorder Recorder { get; }
    public List<string> Clicks => Recorder.Calls;

    public Canvas Canvas(string name, int order = 0)
    {
        var canvas = Runtime.CreateObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>An object under <paramref name="parent"/> whose rect is <paramref name="rect"/> relative to the parent's top-left corner.</summary>
    public GameObject Widget(string name, Component parent, Rect rect) => Widget(name, parent.GameObject, rect);

    public GameObject Widget(string name, GameObject parent, Rect rect)
    {
        var go = Runtime.CreateObject(name, parent.Transform);
        go.AddComponent<UiRect>().Place(Vector2.Zero, rect.Position, rect.Size);
        return go;
    }

    /// <summary>A button with a picture whose click records its name.</summary>
    public Button Button(string name, Component parent, Rect rect) => Button(name, parent.GameObject, rect);

    public Button Button(string name, GameObject parent, Rect rect)
    {
        var go = Widget(name, parent, rect);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.OnClick.Add(new ClickBinding { Target = Recorder.GameObject, Component = nameof(ClickRecorder), Method = nameof(ClickRecorder.Clicked), Argument = name });
        return button;
    }

    public Panel Panel(string name, Component parent, Rect rect) => Widget(name, parent.GameObject, rect).AddComponent<Panel>();

    /// <summary>Reports the pointer and runs the frame that dispatches it.</summary>
    public void Pointer(Vector2 at, bool down)
    {
        Ui.SetPointer(at, down);
        Host.Frame();
    }

    public void Tap(Vector2 at)
    {
        Pointer(at, true);
        Pointer(at, false);
    }

    public void Dispose() => Host.Dispose();
}
