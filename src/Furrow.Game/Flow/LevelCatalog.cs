namespace Furrow.Game.Flow;

/// <summary>The levels' titles, as the level grid, the loading screen and the HUD show them.</summary>
public static class LevelCatalog
{
    public static readonly IReadOnlyList<string> Titles =
    [
        "First day", "Crate run", "River logs", "Frozen pond", "Gravel pile", "Feed delivery", "Ice floe",
        "Storm damage", "Big bale", "Snowy pier", "Sawmill", "Old wall", "Icebreaker", "Forest work",
        "Quarry loader", "Backhoe", "Two trailers", "Market day", "Block stack", "Freighter", "Potholes",
        "Snow day", "Blocked drain", "The rock", "Snow haul", "New tree", "Carrot harvest", "The dam",
    ];

    public static int Count => Titles.Count;

    /// <summary>The title of a 1-based level number, or an empty text outside the range.</summary>
    public static string Title(int level) => level >= 1 && level <= Titles.Count ? Titles[level - 1] : "";
}
