using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// A spot to fill with gravel from the bucket. Spots form a chain: the bucket fills a spot when it comes in, and on
/// its way out makes the next spot live, or, at the last spot, ends the level two seconds later. Each spot fills once.
/// </summary>
public sealed class GravelDetectionMechanism : Behaviour
{
    public Vector3 scale;
    public GameObject? Gravel;
    public GameObject? NextBlock;
    public bool isLast;

    private bool filled;
    private bool passed;
    private int bucketsInside;

    /// <summary>True once the bucket has come over the spot and it has begun to fill.</summary>
    public bool IsFilled => filled;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Bucket") return;
        bucketsInside++;
        if (filled) return;
        filled = true;
        Gravel?.SetActive(true);
        Transform.ScaleTo(scale, 2f).OnComplete(Settle);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != "Bucket") return;
        bucketsInside = Math.Max(0, bucketsInside - 1);
        if (filled) PassOn();
    }

    // the spot's volume goes out of the world when it has grown; a volume taken out hears no exit, so a bucket
    // still inside then has left it as far as the chain is concerned
    private void Settle()
    {
        Hauling.EnableBox(GameObject, false);
        if (bucketsInside > 0) PassOn();
    }

    private void PassOn()
    {
        if (passed) return;
        passed = true;
        Gravel?.SetActive(false);
        if (isLast) StartCoroutine(Hauling.WinAfter(2f));
        else Hauling.EnableBox(NextBlock, true);
    }
}
