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
        if (title != null) title.Value = LevelCatalog.TitleIn(Runtime, level);
    }
}
