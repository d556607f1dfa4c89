using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>Shows the stored level as "Level N: title" (or the designer's format) when the screen starts.</summary>
public sealed class LevelTitleText : Behaviour
{
    public Text? label;

    /// <summary>{0} is the level number, {1} its title.</summary>
    public string format = "Level {0}: {1}";

    protected override void Start()
    {
        var level = Preferences.Instance.Level;
        var title = LevelCatalog.TitleIn(Runtime, level);
        if (label == null) return;
        // a level outside the catalogue (none chosen yet) has no title to show
        label.Value = title.Length == 0 ? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, level, title);
    }
}
