using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// A one-line message across the top of the screen for things the player must know but that need no answer
/// ("progress could not be saved"). It lives across scene loads and hides itself after
/// <see cref="ShowSeconds"/> of real time. Made by <see cref="Runtime.ShowNotice"/>.
/// </summary>
public sealed class PlayerNotice : Behaviour
{
    /// <summary>How long a notice stays, in unscaled seconds (a paused game still shows it).</summary>
    public const float ShowSeconds = 8f;

    private Text? label;
    private float left;

    /// <summary>The text shown now, or null when nothing is shown.</summary>
    public string? Current => GameObject.ActiveSelf ? label?.Value : null;

    internal static PlayerNotice Create(Runtime runtime)
    {
        var go = runtime.CreateObject("Notice");
        runtime.KeepAcrossLoads(go);
        go.AddComponent<Canvas>().SortingOrder = 10_000;
        var band = runtime.CreateObject("Band", go.Transform);
        band.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(1120, 44), new Vector2(0.5f, 0));
        var panel = band.AddComponent<Panel>();
        panel.Color = new Color(0.55f, 0.16f, 0.12f, 0.92f);
        panel.RaycastTarget = false;
        var text = runtime.CreateObject("Text", band.Transform);
        text.AddComponent<UiRect>().Stretch(12, 0, 12, 0);
        var notice = go.AddComponent<PlayerNotice>();
        notice.label = text.AddComponent<Text>();
        notice.label.FontSize = 20;
        return notice;
    }

    internal void Show(string text)
    {
        label!.Value = text;
        left = ShowSeconds;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        left -= Runtime.Time.UnscaledDeltaTime;
        if (left <= 0) GameObject.SetActive(false);
    }
}
