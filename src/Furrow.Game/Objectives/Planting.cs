using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>What the tree and its planting hole share: the planting itself, the spent drop button and the win.</summary>
internal static class Planting
{
    /// <summary>Whether the collider belongs to the planting hole (its own volume or one of its parts).</summary>
    public static bool IsIn(Collider other, GameObject? hole) => hole != null && other.Transform.IsChildOf(hole.Transform);

    /// <summary>The tree goes into the hole and settles upright at the hole's origin, where it stays.</summary>
    public static void Plant(Transform tree, Transform hole)
    {
        tree.SetParent(hole);
        tree.MoveLocal(Vector3.Zero, 1f);
        tree.RotateLocal(Vector3.Zero, 1f);
    }

    /// <summary>A spent drop button stays on the screen but can no longer be pressed.</summary>
    public static void Spend(GameObject? button)
    {
        if (button == null) return;
        if (button.GetComponent<Image>() is { } image) image.Enabled = false;
        if (button.GetComponent<Button>() is { } press) press.Enabled = false;
    }

    public static IEnumerator Complete()
    {
        yield return new WaitForSeconds(2f);
        Objective.Win();
    }
}
