using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// The level the gameplay scene plays. It is the stored level, except that a stored number outside 1 to the
/// number of levels (a damaged store, a first run that reached the scene another way) plays level 1 and says
/// so once, leaving the stored value as it is.
/// </summary>
public static class GameLevel
{
    private static int levelCount;
    private static bool warned;

    /// <summary>Called by the scene's level manager when it wakes: the scene's number of levels.</summary>
    internal static void Begin(int count)
    {
        levelCount = count;
        warned = false;
    }

    internal static void End() => levelCount = 0;

    /// <summary>The played level, read afresh from the store at every call.</summary>
    public static int Number(Furrow.Engine.Services.Log log)
    {
        var stored = Preferences.Instance.Level;
        if (levelCount == 0 || (stored >= 1 && stored <= levelCount)) return stored;
        if (!warned)
        {
            warned = true;
            log.Warning($"The stored level {stored} is outside 1 to {levelCount}; playing level 1.");
        }
        return 1;
    }
}
