using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// Fills a level button's number and title from its level number, so content names each level once, and shows its
/// badges: <see cref="won"/> once the level was won, <see cref="next"/> on the level to play next.
/// </summary>
public sealed class LevelButtonLabel : Behaviour
{
    public int level = 1;
    public Text? number;
    public Text? title;
    public GameObject? won;
    public GameObject? next;

    protected override void Awake()
    {
        if (number != null) number.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (title != null) title.Value = LevelCatalog.TitleIn(Runtime, level);
        var prefs = Preferences.Instance;
        won?.SetActive(prefs.IsWon(level));
        next?.SetActive(prefs.NextToPlay(LevelCatalog.Of(Runtime).Levels.Count) == level);
    }
}
