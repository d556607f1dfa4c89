using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// The briefing: opens with the level's mission text; reopening it by button freezes the game until closed. Its
/// card grows to hold the text (up to the height of the screen), so a long briefing never runs onto the button.
/// </summary>
public sealed class MissionUI : Behaviour
{
    public Text? txtMission;
    public GameObject? panelMission;
    public List<string> missions = new();

    public static MissionUI? Instance;

    /// <summary>True until the player first closes the briefing the level opened with: the level's clocks wait for it.</summary>
    public bool OpeningBriefingOpen { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // a scene that lists no briefings shows those of its level files
        if (missions.Count == 0 && Runtime.FindObjectOfType<LevelManager>() is { } manager)
            missions = manager.Levels.Select(l => l.GetComponent<LevelInfo>()?.briefing ?? "").ToList();
        panelMission?.SetActive(true);
        OpeningBriefingOpen = panelMission != null;
        var index = GameLevel.Number(Log) - 1;
        if (index >= 0 && index < missions.Count) Show(missions[index]);
    }

    public void btnCloseBriefing()
    {
        OpeningBriefingOpen = false;
        panelMission?.SetActive(false);
        Time.TimeScale = 1;
    }

    public void btnOpenBriefing(int id)
    {
        panelMission?.SetActive(true);
        if (id >= 0 && id < missions.Count) Show(missions[id]);
        Log.Info("Mission Ui called");
        Time.TimeScale = 0;
    }

    public void btnOpenBriefing2()
    {
        panelMission?.SetActive(true);
        Log.Info("Mission Ui called");
        Time.TimeScale = 0;
    }

    // the text's box and its card as the scene lays them out, before any fitting
    private Vector2? textSize, cardSize;

    private void Show(string text)
    {
        if (txtMission == null) return;
        txtMission.Value = text;
        Fit();
    }

    /// <summary>Makes the text's box tall enough for the text at the player's text size, and the card with it.</summary>
    private void Fit()
    {
        var textRect = txtMission?.GameObject.GetComponent<UiRect>();
        var cardRect = txtMission?.Transform.Parent?.GameObject.GetComponent<UiRect>();
        if (txtMission == null || textRect == null || cardRect == null) return;
        var font = GameFonts.Metrics(Runtime, txtMission.Bold);
        if (font == null) return;
        textSize ??= textRect.SizeDelta;
        cardSize ??= cardRect.SizeDelta;
        var (text, card) = (textSize.Value, cardSize.Value);
        var size = txtMission.FontSize * Runtime.Ui.TextScale;
        // half a line to spare, as the window's font and these widths may differ by a hair
        var needed = font.Height(txtMission.Value, size, text.X) + size * 0.5f;
        var room = UiLayout.ReferenceHeight - 2 * ScreenMargin - (card.Y - text.Y);
        var height = Math.Clamp(needed, text.Y, MathF.Max(text.Y, room));
        textRect.SizeDelta = new Vector2(text.X, height);
        cardRect.SizeDelta = new Vector2(card.X, card.Y + height - text.Y);
    }

    /// <summary>The least room kept above and below a grown card, in reference pixels.</summary>
    public const float ScreenMargin = 16;
}
