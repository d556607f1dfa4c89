using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Replays;

/// <summary>
/// What every kind of watching shares: the viewer's speed and pause, the mark that says the screen shows a replay,
/// and the bar of controls. The bar is drawn like the rest of the interface but takes no pointer from the game:
/// the window host hands the viewer's presses to <see cref="Press"/> and keys to the control methods.
/// </summary>
public abstract class Watching : IPlayback
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];

    protected readonly Runtime runtime;
    private GameObject? bar;
    private Text? status;
    private readonly List<(Button Button, Action Act, float? Speed)> controls = new();
    private float speed = 1;

    protected Watching(Runtime runtime, string title)
    {
        this.runtime = runtime;
        Title = title;
    }

    public string Title { get; }
    public bool Paused { get; set; }

    public float Speed
    {
        get => speed;
        set => speed = Speeds.Contains(value) ? value : 1f;
    }

    public abstract double Position { get; }
    public abstract double Length { get; }
    public abstract bool AtEnd { get; }

    /// <summary>What the mark says once the run is over (how it ended).</summary>
    protected abstract string EndText { get; }

    /// <summary>The mark's first word: what kind of watching this is.</summary>
    protected virtual string Kind => "REPLAY";

    /// <summary>The label of the control that ends the watching.</summary>
    protected virtual string LeaveText => "Leave";

    public IReadOnlyList<double> FramesFor(double realSeconds)
    {
        var frames = Frames(realSeconds);
        Refresh();
        return frames;
    }

    protected abstract IReadOnlyList<double> Frames(double realSeconds);

    public abstract void Restart();

    public abstract void Leave();

    /// <summary>A press of the viewer's pointer, in reference pixels: works the bar's control under it.</summary>
    public void Press(Vector2 point)
    {
        foreach (var (button, act, _) in controls)
            if (!button.IsDestroyed && button.GameObject.ActiveInHierarchy && button.GetComponent<UiRect>()!.ScreenRect.Contains(point))
            {
                act();
                Refresh();
                return;
            }
    }

    /// <summary>Takes the runtime: only the bar's source is heard and the game's canvases get no pointer.</summary>
    protected void Take(IInputSource source)
    {
        runtime.Playback = this;
        runtime.Input.Exclusive = source;
        runtime.Ui.PointerCanvases = static _ => false;
        runtime.Ui.ReleaseAll();
        runtime.Time.TimeScale = 1;
        ShowBar();
    }

    /// <summary>Gives the runtime back to the player's own input.</summary>
    protected void Release()
    {
        if (runtime.Playback == this) runtime.Playback = null;
        runtime.Input.Exclusive = null;
        runtime.Ui.PointerCanvases = null;
        if (bar != null) runtime.Destroy(bar);
        bar = null;
        controls.Clear();
    }

    // ---------------------------------------------------------------- the bar

    private void ShowBar()
    {
        if (bar is { IsDestroyed: false }) return;
        bar = runtime.CreateObject("ReplayBar");
        runtime.KeepAcrossLoads(bar);
        bar.AddComponent<Canvas>().SortingOrder = 9_000;
        // drawn over the game, but the game's own buttons under it stay where the pointer and the scripts find them
        bar.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        var mark = Widget("Mark", bar, new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(560, 38), new Color(0.62f, 0.12f, 0.1f, 0.9f));
        status = Label(mark, "", 22);

        var strip = Widget("Controls", bar, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(708, 56), new Color(0.07f, 0.09f, 0.12f, 0.85f));
        var x = 8f;
        void Control(string name, string text, float width, Action act, float? speedOf = null)
        {
            var go = Widget(name, strip, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 42), new Color(1f, 0.95f, 0.84f, 1f), new Vector2(0, 0.5f));
            Label(go, text, 20, new Color(0.17f, 0.13f, 0.07f, 1f));
            controls.Add((go.AddComponent<Button>(), act, speedOf));
            x += width + 8;
        }
        Control("Pause", "Pause", 110, () => Paused = !Paused);
        foreach (var s in Speeds) Control($"Speed{s}", s == 0.5f ? "0.5×" : $"{s:0}×", 72, () => Speed = s, s);
        Control("Restart", "Restart", 120, Restart);
        Control("Leave", LeaveText, 110, Leave);
        Refresh();
    }

    private void Refresh()
    {
        if (status == null || bar is not { IsDestroyed: false }) return;
        var time = $"{Clock(Position)}{(Length > 0 ? " / " + Clock(Length) : "")}";
        status.Value = AtEnd ? $"{Kind}  {Title}  {EndText}" : $"{Kind}  {Title}  {time}  {(Paused ? "paused" : Speed == 0.5f ? "0.5×" : $"{Speed:0}×")}";
        foreach (var (button, _, s) in controls)
        {
            var on = s == Speed || (button.GameObject.Name == "Pause" && Paused);
            button.GetComponent<Panel>()!.Color = on ? new Color(0.42f, 0.67f, 0.24f, 1f) : new Color(1f, 0.95f, 0.84f, 1f);
            if (button.GameObject.Name == "Pause") button.GetComponentInChildren<Text>()!.Value = Paused ? "Play" : "Pause";
        }
    }

    private static string Clock(double seconds) => $"{(int)(seconds / 60)}:{(int)(seconds % 60):00}";

    private GameObject Widget(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Vector2? pivot = null)
    {
        var go = runtime.CreateObject(name, parent.Transform);
        go.AddComponent<UiRect>().Place(anchor, position, size, pivot ?? anchor);
        var panel = go.AddComponent<Panel>();
        panel.Color = color;
        panel.CornerRadius = 10;
        return go;
    }

    private Text Label(GameObject parent, string text, float size, Color? color = null)
    {
        var go = runtime.CreateObject("Label", parent.Transform);
        go.AddComponent<UiRect>().Stretch();
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Bold = true;
        label.Color = color ?? new Color(1f, 0.95f, 0.84f, 1f);
        return label;
    }
}
