using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>Fills a level button's number and title from its level number, so content names each level once.</summary>
public sealed class LevelButtonLabel : Behaviour
{
    public int level = 1;
    public Text? number;
    public Text? title;

    protected override void Awake()
    {
        if (number != null) number.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (title != null) title.Value = LevelCatalog.Title(level);
    }
}

/// <summary>Shows the stored level as "Level N: title" (or the designer's format) when the screen starts.</summary>
public sealed class LevelTitleText : Behaviour
{
    public Text? label;

    /// <summary>{0} is the level number, {1} its title.</summary>
    public string format = "Level {0}: {1}";

    protected override void Start()
    {
        var level = Preferences.Instance.Level;
        var title = LevelCatalog.Title(level);
        if (label == null) return;
        // a level outside the catalogue (none chosen yet) has no title to show
        label.Value = title.Length == 0 ? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, level, title);
    }
}

/// <summary>Tells the player which level start will load, once one was chosen on this visit.</summary>
public sealed class ChosenLevelLabel : Behaviour
{
    public Text? label;
    public Button? startButton;
    public string prompt = "Choose a level";

    protected override void Update()
    {
        if (label == null) return;
        var level = Preferences.Instance.Level;
        label.Value = startButton is { Interactable: true } ? $"Level {level}: {LevelCatalog.Title(level)}" : prompt;
    }
}
