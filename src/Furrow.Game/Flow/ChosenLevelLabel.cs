using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>Tells the player which level start will load, once one was chosen on this visit.</summary>
public sealed class ChosenLevelLabel : Behaviour
{
    public Text? label;
    public Button? startButton;
    public string prompt = "Choose a level";

    private int shownLevel = -1;
    private bool shownChosen;

    protected override void Update()
    {
        if (label == null) return;
        var level = Preferences.Instance.Level;
        var chosen = startButton is { Interactable: true };
        // the text is set only when the choice changes, not every frame
        if (shownLevel == level && shownChosen == chosen) return;
        shownLevel = level;
        shownChosen = chosen;
        label.Value = chosen ? $"Level {level}: {LevelCatalog.TitleIn(Runtime, level)}" : prompt;
    }
}
