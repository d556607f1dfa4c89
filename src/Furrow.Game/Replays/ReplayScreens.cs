using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Replays;

/// <summary>Starting a replay from the game's screens: refused ones say why on the screen and in the log.</summary>
public static class ReplayScreens
{
    /// <summary>Plays a replay in the window; leaving it returns to the level list.</summary>
    public static bool Watch(Runtime runtime, Replay replay, string name, string title)
    {
        try
        {
            ReplayPlayback.Start(runtime, replay, name, title, () => runtime.Scenes.LoadScene(SceneNames.LevelSelection));
            return true;
        }
        catch (ReplayException ex)
        {
            Refused(runtime, ex);
            return false;
        }
    }

    public static bool Watch(Runtime runtime, string path, string title)
    {
        try
        {
            return Watch(runtime, Replay.Load(path), path, title);
        }
        catch (ReplayException ex)
        {
            Refused(runtime, ex);
            return false;
        }
    }

    private static void Refused(Runtime runtime, ReplayException ex)
    {
        runtime.Log.Warning($"Replay refused: {ex.Message}");
        runtime.ShowNotice($"This replay cannot be played: {ex.Message}");
    }

    /// <summary>A small button made in code under a panel, clicking <paramref name="act"/>.</summary>
    internal static Button SmallButton(Runtime runtime, GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Action act)
    {
        var go = runtime.CreateObject(name, parent.Transform);
        go.AddComponent<UiRect>().Place(anchor, position, size);
        var panel = go.AddComponent<Panel>();
        panel.Color = new Color(0.91f, 0.86f, 0.77f, 1f);
        panel.CornerRadius = 14;
        var button = go.AddComponent<Button>();
        button.Clicked += act;
        Line(runtime, go, text, 24, new Color(0.17f, 0.13f, 0.07f, 1f), bold: true);
        return button;
    }

    /// <summary>A text filling its parent, or placed when a rect is given.</summary>
    internal static Text Line(Runtime runtime, GameObject parent, string text, float size, Color color, bool bold = false, (Vector2 Anchor, Vector2 Position, Vector2 Size)? at = null)
    {
        var go = runtime.CreateObject("Label", parent.Transform);
        var rect = go.AddComponent<UiRect>();
        if (at is { } a) rect.Place(a.Anchor, a.Position, a.Size);
        else rect.Stretch();
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        return label;
    }

    /// <summary>"Best 1:30.0 · reference 1:35.1" for a level.</summary>
    public static string TimesOf(Runtime runtime, int level)
    {
        var reference = LevelCatalog.Of(runtime).Level(level)?.ReferenceSeconds ?? 0;
        return $"Best {BestTimes.Format(new BestTimes(runtime.Store).Of(level))} · reference {BestTimes.Format(reference > 0 ? reference : null)}";
    }
}

/// <summary>
/// The gameplay scene's replay buttons, made when the scene starts: "Watch" under the level-complete panel's card
/// with the run's time, the best and the reference, and "Show me" under the pause panel's card.
/// </summary>
public sealed class ReplayButtons : Behaviour
{
    public GameObject? completePanel;
    public GameObject? pausePanel;

    private Text? times;
    private Replay? shown;

    private static readonly Color Ink = new(0.17f, 0.13f, 0.07f, 1f);

    protected override void Start()
    {
        if (Runtime.Playback != null) return; // nothing to offer while watching
        var level = GameLevel.Number(Log);
        if (completePanel != null)
        {
            // under the card's "Time taken" line, above the Next button
            times = ReplayScreens.Line(Runtime, completePanel, "", 20, Ink, at: (new Vector2(0.5f, 0.5f), new Vector2(0, -81), new Vector2(540, 28)));
            times.GameObject.Name = "Times";
            ReplayScreens.SmallButton(Runtime, completePanel, "Watch", "Watch", new Vector2(0.5f, 0.5f), new Vector2(0, 268), new Vector2(220, 56), Watch);
        }
        if (pausePanel != null && AutoplayShow.CanShow(Runtime, level))
            ReplayScreens.SmallButton(Runtime, pausePanel, "ShowMe", "Show me", new Vector2(0.5f, 0.5f), new Vector2(0, 268), new Vector2(220, 56),
                () => AutoplayShow.Start(Runtime, level));
    }

    protected override void Update()
    {
        if (times == null || completePanel is not { ActiveInHierarchy: true }) return;
        var run = ReplayRecorder.Of(Runtime)?.Last;
        if (run == shown && times.Value.Length > 0) return;
        shown = run;
        var level = GameLevel.Number(Log);
        var time = run is { End: ReplayEnd.Won } && run.Level == level ? BestTimes.Format(run.GameSeconds) : "–";
        times.Value = $"Time {time} · {ReplayScreens.TimesOf(Runtime, level)}";
    }

    private void Watch()
    {
        if (ReplayRecorder.Of(Runtime)?.Last is not { } run || run.Level != GameLevel.Number(Log)) return;
        ReplayScreens.Watch(Runtime, run, "this run", $"Level {run.Level}, your run");
    }
}

/// <summary>
/// The level list's times: each tile shows the player's best and the reference time, the chosen level's line
/// says them in full, and "Watch" plays the chosen level's best win (or, before a win, its last run).
/// </summary>
public sealed class LevelTimes : Behaviour
{
    public GameObject? canvas;

    private Text? chosenTimes;

    private Button? watch;
    private Button? start;
    private int shownLevel = -1;
    private bool shownChosen;

    protected override void Start()
    {
        if (!Runtime.HasContent) return;
        foreach (var tile in Runtime.FindObjectsOfType<LevelButtonLabel>(includeInactive: true))
        {
            var best = new BestTimes(Runtime.Store).Of(tile.level);
            var reference = LevelCatalog.Of(Runtime).Level(tile.level)?.ReferenceSeconds ?? 0;
            if (best == null && reference <= 0) continue;
            var text = best == null ? $"ref {BestTimes.Format(reference)}" : reference > 0 ? $"{BestTimes.Format(best)} · ref {BestTimes.Format(reference)}" : $"best {BestTimes.Format(best)}";
            var line = ReplayScreens.Line(Runtime, tile.GameObject, text, 13,
                best != null && best <= reference ? new Color(0.24f, 0.5f, 0.14f, 1f) : new Color(0.35f, 0.29f, 0.21f, 1f),
                bold: best != null, at: (new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(146, 18)));
            line.GameObject.Name = "Times";
        }
        start = GetComponent<LevelSelection>()?.buttonStart;
        if (canvas == null) return;
        watch = ReplayScreens.SmallButton(Runtime, canvas, "Watch", "Watch", new Vector2(1, 1), new Vector2(-300, -28), new Vector2(170, 72), Watch);
        chosenTimes = ReplayScreens.Line(Runtime, canvas, "", 22, new Color(1f, 0.95f, 0.84f, 1f), at: (new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(640, 30)));
        chosenTimes.GameObject.Name = "ChosenTimes";
    }

    private string? ReplayOf(int level)
    {
        if (ReplayRecorder.Of(Runtime)?.Folder is not { } folder) return null;
        foreach (var path in new[] { ReplayRecorder.BestPath(folder, level), ReplayRecorder.LastPath(folder, level) })
            if (File.Exists(path)) return path;
        return null;
    }

    protected override void Update()
    {
        // like the start button, it goes with a level chosen on this visit
        var level = Preferences.Instance.Level;
        var chosen = start is not { Interactable: false } && level >= 1;
        if (level == shownLevel && chosen == shownChosen) return;
        (shownLevel, shownChosen) = (level, chosen);
        if (chosenTimes != null) chosenTimes.Value = chosen ? ReplayScreens.TimesOf(Runtime, level) : "";
        if (watch != null) watch.Interactable = chosen && ReplayOf(level) != null;
    }

    private void Watch()
    {
        var level = Preferences.Instance.Level;
        if (ReplayOf(level) is not { } path) return;
        var best = path.EndsWith("-best" + Replay.Extension, StringComparison.Ordinal);
        ReplayScreens.Watch(Runtime, path, $"Level {level}, your {(best ? "best win" : "last run")}");
    }
}
