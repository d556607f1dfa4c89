using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Objectives;

/// <summary>Small pieces every objective uses: the played level, children by index, and ending the level.</summary>
internal static class Objective
{
    /// <summary>The level the gameplay scene plays, read afresh at every event.</summary>
    public static int Level(Behaviour b) => GameLevel.Number(b.Log);

    /// <summary>Child <paramref name="index"/> of an object, or null when the scene gave it fewer children.</summary>
    public static GameObject? Child(Transform? parent, int index) =>
        parent != null && index >= 0 && index < parent.ChildCount ? parent.GetChild(index).GameObject : null;

    /// <summary>Ends the level as won; nothing to do in a scene without a controller.</summary>
    public static void Win() => GameManager.Instance?.LevelComplete();

    /// <summary>Ends the level as lost; nothing to do in a scene without a controller.</summary>
    public static void Lose() => GameManager.Instance?.GameOver();
}
