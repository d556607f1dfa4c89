using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>Small pieces the loading and hauling places share: their marker meshes, their volumes and their endings.</summary>
internal static class Hauling
{
    /// <summary>Shows or hides an object's own mesh; its children keep theirs.</summary>
    public static void ShowMesh(GameObject? go, bool shown)
    {
        var mesh = go?.GetComponent<MeshRenderer>();
        if (mesh != null) mesh.Visible = shown;
    }

    /// <summary>Switches an object's box collider in or out of the physics world.</summary>
    public static void EnableBox(GameObject? go, bool enabled)
    {
        var box = go?.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = enabled;
    }

    /// <summary>Waits <paramref name="seconds"/> of game time and ends the level as won.</summary>
    public static IEnumerator WinAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Objective.Win();
    }

    /// <summary>
    /// Turns the pivot of a digger's bucket (two levels above its collider) and calls <paramref name="done"/> when the
    /// turn's time is up. The call does not hang on the turn itself: a dig that turns the pivot away meanwhile would
    /// end that turn without its completion, and the load would never pour.
    /// </summary>
    public static void TurnBucketPivot(Behaviour owner, Collider bucket, Vector3 euler, float seconds, Action done)
    {
        bucket.Transform.Parent?.Parent?.RotateLocal(euler, seconds);
        owner.StartCoroutine(After(seconds, done));
    }

    private static IEnumerator After(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    /// <summary>Makes the next link of a block chain live: its volume on, its marker shown, its truck point out.</summary>
    public static void Arm(GameObject? nextBlock, int markerChild, GameObject? nextPoint)
    {
        EnableBox(nextBlock, true);
        Objective.Child(nextBlock?.Transform, markerChild)?.SetActive(true);
        nextPoint?.SetActive(true);
    }

    /// <summary>A truck point that took its block: its marker mesh hidden and its volume off, so it takes no other.</summary>
    public static void Close(GameObject truckPoint)
    {
        ShowMesh(truckPoint, false);
        EnableBox(truckPoint, false);
    }
}
