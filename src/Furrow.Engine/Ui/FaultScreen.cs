using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// What a host shows when the game cannot go on where it was (a scene that cannot be loaded, a frame that threw):
/// a panel saying what went wrong, with "Back to menu" and "Quit". It is a scene made in code, so loading it needs
/// no content file, and it replaces whatever was half-built.
/// </summary>
public static class FaultScreen
{
    /// <summary>The scene's name; no content file may use it.</summary>
    public const string SceneName = "Fault";

    /// <summary>How much of the problem the panel shows; the log has all of it.</summary>
    public const int MaxDetailCharacters = 700;

    /// <summary>
    /// Loads the fault panel at the end of this frame, saying <paramref name="details"/>. "Back to menu" loads
    /// <paramref name="menuScene"/> and is hidden when there is none to go to.
    /// </summary>
    public static void Show(Runtime runtime, string title, string details, string? menuScene)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var menu = menuScene != null && menuScene != SceneName && runtime.Scenes.HasScene(menuScene) ? menuScene : null;
        var shown = details.Length <= MaxDetailCharacters ? details : details[..MaxDetailCharacters] + "…\n(the rest is in furrow.log)";
        runtime.Scenes.Register(SceneName, r => Build(r, title, shown, menu));
        runtime.Scenes.LoadScene(SceneName);
    }

    private static void Build(Runtime runtime, string title, string details, string? menu)
    {
        runtime.Time.TimeScale = 1;
        var canvas = runtime.CreateObject("FaultCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = 5_000;
        var back = runtime.CreateObject("Panel", canvas.Transform);
        back.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 520));
        back.AddComponent<Panel>().Color = new Color(0.13f, 0.15f, 0.19f, 0.97f);

        Label(runtime, back, "Title", title, new Vector2(0, 30), new Vector2(900, 50), 30, bold: true);
        Label(runtime, back, "Details", details, new Vector2(0, 95), new Vector2(900, 300), 17, bold: false).Alignment = TextAlignment.TopLeft;

        if (menu != null) MakeButton(runtime, back, "BackToMenu", "Back to menu", new Vector2(-130, -40), () => runtime.Scenes.LoadScene(menu));
        MakeButton(runtime, back, "Quit", "Quit", new Vector2(menu != null ? 130 : 0, -40), runtime.Quit);
    }

    private static Text Label(Runtime runtime, GameObject parent, string name, string value, Vector2 at, Vector2 size, float fontSize, bool bold)
    {
        var go = runtime.CreateObject(name, parent.Transform);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), at, size, new Vector2(0.5f, 0));
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Bold = bold;
        return text;
    }

    private static void MakeButton(Runtime runtime, GameObject parent, string name, string label, Vector2 at, Action click)
    {
        var go = runtime.CreateObject(name, parent.Transform);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f, 1), at, new Vector2(220, 56), new Vector2(0.5f, 1));
        go.AddComponent<Panel>().Color = new Color(0.85f, 0.55f, 0.15f);
        go.AddComponent<Button>().Clicked += click;
        var text = Label(runtime, go, "Label", label, new Vector2(0, 0), new Vector2(220, 56), 24, bold: true);
        text.Color = Color.Black;
    }
}
