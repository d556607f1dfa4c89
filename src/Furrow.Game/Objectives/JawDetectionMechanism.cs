using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Objectives;

/// <summary>
/// A block the jaw carries onto a truck point, the jaw's tooth closing on it and opening again once it is set down.
/// Blocks form a chain: placing one makes the next block and its truck point live, and the last one ends the level.
/// </summary>
public sealed class JawDetectionMechanism : Behaviour, ICarrier
{
    public Vector3 JLoc;
    public Vector3 JRot;
    public Vector3 TLoc;
    public Vector3 TRot;
    public GameObject? JawTooth;
    public GameObject? nextBlock;
    public GameObject? NextDetector;
    public bool isPicked;
    public bool isLast;

    private static readonly Vector3 ToothClosed = new(41.3f, 0, 0);
    private static readonly Vector3 ToothOpen = new(4, 0, 0);

    private bool placed;

    /// <summary>While in the grip, "Crate": the guide then leads to the live truck point.</summary>
    public string? CarriedTag => isPicked && !placed ? "Crate" : null;

    /// <summary>True once the last block is on its truck point.</summary>
    public bool Finished => isLast && placed;

    /// <summary>True once the block sits on its truck point.</summary>
    public bool IsPlaced => placed;

    protected override void OnTriggerEnter(Collider other)
    {
        // the block keeps its volume on the truck point, so once placed it must stay out of the chain: the next
        // truck point, live beside it, would take it again
        if (placed) return;
        if (other.Tag == "Jaw" && !isPicked)
        {
            isPicked = true;
            Objective.Child(Transform, 1)?.SetActive(false);
            Hauling.ShowMesh(GameObject, false);
            Objective.Child(Transform, 0)?.SetActive(true);
            Transform.SetParent(other.Transform.Parent);
            JawTooth?.Transform.RotateLocal(ToothClosed, 1f);
            Transform.MoveLocal(JLoc, 2f);
            Transform.RotateLocal(JRot, 2f);
        }
        if (other.Tag == "TruckPoint" && isPicked)
        {
            placed = true;
            Hauling.Close(other.GameObject);
            Transform.SetParent(other.Transform);
            Transform.MoveLocal(TLoc, 1f);
            Transform.RotateLocal(TRot, 1f).OnComplete(Placed);
        }
    }

    private void Placed()
    {
        JawTooth?.Transform.RotateLocal(ToothOpen, 1f);
        if (isLast) Objective.Win();
        else Hauling.Arm(nextBlock, markerChild: 1, NextDetector);
    }
}
