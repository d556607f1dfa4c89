using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// A plug of mud in a drain pipe that the bucket pushes along, half a metre a push, while it stays against it. Past
/// <see cref="pushUntilZ"/> the plug is set at the pipe's end (<see cref="endPosition"/>) and the level ends two
/// seconds after it gets there. Both are local to the plug's parent and set by the level.
/// </summary>
public sealed class PipeFillMudMechanism : Behaviour
{
    public GameObject? BucketMud;
    public GameObject? PipeArea;

    /// <summary>The plug is pushed while its local z is at most this.</summary>
    public float pushUntilZ = -13935.82f;

    /// <summary>Where the plug comes to rest at the pipe's end, local.</summary>
    public Vector3 endPosition = new(-12574.8f, -246.4759f, -13935.57f);

    private const float PushStep = 0.5f;

    private bool pushing;
    private bool through;

    protected override void Start() => PipeArea?.SetActive(false);

    protected override void OnTriggerStay(Collider other)
    {
        // one push at a time, and the end once: the bucket stays here fifty steps a second
        if (other.Tag != "Bucket" || pushing || through) return;
        if (Transform.LocalPosition.Z <= pushUntilZ)
        {
            pushing = true;
            BucketMud?.SetActive(true);
            Transform.MoveLocalZ(Transform.LocalPosition.Z + PushStep, 1f).OnComplete(() => pushing = false);
            return;
        }
        through = true;
        Log.Info("In ELSE");
        BucketMud?.SetActive(false);
        Hauling.EnableBox(GameObject, false);
        Transform.MoveLocal(endPosition, 1f).OnComplete(() => StartCoroutine(Hauling.WinAfter(2f)));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == "Bucket") BucketMud?.SetActive(false);
    }
}
