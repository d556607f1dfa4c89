using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Objectives;

/// <summary>
/// A young tree that the jaw grips and carries to the planting hole: the grip button is offered while the jaw is at
/// the tree, the drop button plants it in the hole, and the level is won 2 s later.
/// </summary>
public sealed class PickTree : Behaviour, ICarrier
{
    /// <summary>"tree" while the jaw holds it: the guide then leads to the hole.</summary>
    public string? CarriedTag => stage == Stage.Gripped && !Finished ? "tree" : null;

    /// <summary>Planted, by either drop button: nothing is left to show.</summary>
    public bool Finished => stage == Stage.Dropped || (DropPoint != null && Transform.Parent == DropPoint.Transform);

    public GameObject? buttonGrip;
    public GameObject? buttonDrop;
    public GameObject? JawHand;
    public GameObject? DropPoint;

    /// <summary>The tree's local position in <see cref="JawHand"/> once gripped, metres.</summary>
    public Vector3 gripPosition;

    /// <summary>The tree's local rotation in <see cref="JawHand"/> once gripped, Euler degrees.</summary>
    public Vector3 gripRotation;

    private enum Stage { Waiting, Gripped, Dropped }

    private Stage stage;
    private int inHole;

    protected override void OnTriggerEnter(Collider other)
    {
        // a tree already in the jaw or in the ground is not offered again
        if (other.Tag == "Jaw" && stage == Stage.Waiting) buttonGrip?.SetActive(true);
        if (Planting.IsIn(other, DropPoint)) inHole++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == "Jaw") buttonGrip?.SetActive(false);
        if (Planting.IsIn(other, DropPoint)) inHole = Math.Max(0, inHole - 1);
    }

    public void onGrab()
    {
        if (stage != Stage.Waiting || JawHand == null) return;
        stage = Stage.Gripped;
        Transform.SetParent(JawHand.Transform);
        buttonGrip?.SetActive(false);
        DropPoint?.SetActive(true);
        Transform.MoveLocal(gripPosition, 1f);
        Transform.RotateLocal(gripRotation, 1f);
        MinimapMarker.RemoveFrom(GameObject);
    }

    public void onDrop()
    {
        // only a tree in the jaw and over the hole is planted: dropping it anywhere else wins nothing
        if (stage != Stage.Gripped || DropPoint == null || inHole == 0) return;
        stage = Stage.Dropped;
        Planting.Plant(Transform, DropPoint.Transform);
        Planting.Spend(buttonDrop);
        StartCoroutine(Planting.Complete());
    }
}
