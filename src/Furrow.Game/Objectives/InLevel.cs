using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Objectives;

/// <summary>
/// The level an objective belongs to, so the parts of one mission find and count each other there rather than
/// through fields that outlive a reload or that another level's copy overwrites.
/// </summary>
internal static class InLevel
{
    /// <summary>The level root holding the object: one of the level manager's roots, else its topmost parent.</summary>
    public static Transform Root(Behaviour b)
    {
        var roots = b.Runtime.FindObjectOfType<LevelManager>()?.Levels;
        var t = b.Transform;
        while (t.Parent != null && !(roots?.Contains(t.GameObject) ?? false)) t = t.Parent;
        return t;
    }

    /// <summary>Every <typeparamref name="T"/> of the object's level, active or not.</summary>
    public static List<T> All<T>(Behaviour b) where T : class =>
        Root(b).GameObject.GetComponentsInChildren<T>(includeInactive: true);

    /// <summary>The <typeparamref name="T"/> nearest the object in its level: searched among its parent's children first, then further up.</summary>
    public static T? Nearest<T>(Behaviour b) where T : class
    {
        var root = Root(b);
        for (var t = b.Transform; t != null; t = t == root ? null : t.Parent)
        {
            var found = t.GameObject.GetComponentInChildren<T>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }
}
