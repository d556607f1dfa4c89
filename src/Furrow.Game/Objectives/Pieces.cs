using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Objectives;

/// <summary>The piece count of a breakable target, shared by its two kinds.</summary>
internal static class Pieces
{
    /// <summary>Counts at most one piece per frame, so several that break away at once are caught up frame by frame.</summary>
    public static void Count(Transform root, ref float count, ref float totalChild, Log log)
    {
        if (totalChild <= root.ChildCount) return;
        count += 1;
        totalChild -= 1;
        log.Info(count);
    }
}
