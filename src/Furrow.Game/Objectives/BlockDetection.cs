using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Objectives;

/// <summary>
/// A block the fork lifter carries onto a truck point. Blocks form a chain: placing one makes the next block and its
/// truck point live four seconds later, and the last one ends the level.
/// </summary>
public sealed class BlockDetection : Behaviour, ICarrier, INextGoal
{
    public Vector3 Lposition;
    public Vector3 Lrotation;
    public Vector3 Tposition;
    public Vector3 Trotation;
    public bool isPicked;
    public bool isLast;
    public GameObject? nextBlock;
    public GameObject? NextDropPoint;

    private bool placed;
    private bool armed;

    /// <summary>While on the forks, "Block": the guide then leads to the live truck point.</summary>
    public string? CarriedTag => isPicked && !placed ? "Block" : null;

    /// <summary>True once the last block is on the truck.</summary>
    public bool Finished => isLast && placed;

    /// <summary>
    /// Set down, and until the next block is armed: that block, under its marker's goal word. The live block's own
    /// goal is its marker's.
    /// </summary>
    public bool TryGoal(Vector3 origin, IReadOnlyCollection<string> carried, out Vector3 place, out string label, out int step)
    {
        place = nextBlock?.Transform.Position ?? Transform.Position;
        label = Objective.Child(nextBlock?.Transform, 0)?.GetComponent<Goal>()?.label ?? "";
        step = 0;
        return IsActiveAndEnabled && placed && !armed && nextBlock != null && label.Length > 0;
    }

    /// <summary>True once the block sits on its truck point.</summary>
    public bool IsPlaced => placed;

    protected override void OnTriggerEnter(Collider other)
    {
        // a placed block is out of the chain: the next truck point, live beside it, must not take it again
        if (placed) return;
        if (other.Tag == "Lifter" && !isPicked)
        {
            isPicked = true;
            Objective.Child(Transform, 0)?.SetActive(false);
            Transform.SetParent(other.Transform);
            Transform.MoveLocal(Lposition, 1f);
            Transform.RotateLocal(Lrotation, 1f);
        }
        if (other.Tag == "TruckPoint" && isPicked)
        {
            placed = true;
            Hauling.Close(other.GameObject);
            Hauling.EnableBox(GameObject, false);
            Transform.SetParent(other.Transform);
            Transform.MoveLocal(Tposition, 1f);
            Transform.RotateLocal(Trotation, 1f);
            StartCoroutine(NextTask());
        }
    }

    private IEnumerator NextTask()
    {
        yield return new WaitForSeconds(4f);
        if (isLast) Objective.Win();
        else Hauling.Arm(nextBlock, markerChild: 0, NextDropPoint);
        armed = true;
    }
}
