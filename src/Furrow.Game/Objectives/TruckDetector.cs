using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Objectives;

/// <summary>
/// The truck's loading volume: takes each load a digger brings from the heap, tips it in, raises the truck's load
/// and ends the mission on the third. With <see cref="LevelNum"/> 4 the end is the flood: the water rises while the
/// end camera watches.
/// </summary>
public sealed class TruckDetector : Behaviour, ICarrier
{
    public GameObject? ThrowDust;
    public GameObject? HandGravel;
    public GameObject? GravelToDig;
    public GameObject? TruckGravel;
    public GameObject? Water;
    public GameObject? TruckCam;
    public GameObject? AnimCam;
    public Rigidbody? Tractor;
    public GameObject? Ring;
    public int LevelNum;

    /// <summary>Loads the mission takes.</summary>
    public const int Loads = 3;

    private static readonly Vector3 Tipped = new(181, 0, 0);
    private const float LoadRise = 0.666f;
    private const float FloodedScaleZ = 73.50593f;

    private bool ended;
    private int taken;

    /// <summary>While the digger holds a load from the heap, "Spoil": the guide then leads to the truck.</summary>
    public string? CarriedTag => Heap is { isDigged: true } ? "Spoil" : null;

    /// <summary>True from the moment the last load is tipped: nothing is left to dig.</summary>
    public bool Finished => taken >= Loads;

    private DiggingMechanism? Heap => GravelToDig?.GetComponent<DiggingMechanism>();

    protected override void OnTriggerEnter(Collider other)
    {
        var heap = Heap;
        // a digger with nothing dug brings nothing, so one dig gives one dump
        if (other.Tag != "Digger" || heap is not { isDigged: true }) return;
        Freeze(true);
        heap.isDigged = false;
        taken++;
        Hauling.TurnBucketPivot(this, other, Tipped, 2f, Pour);
    }

    private void Pour()
    {
        ThrowDust?.SetActive(true);
        HandGravel?.SetActive(false);
        if (TruckGravel != null) TruckGravel.Transform.MoveLocalY(TruckGravel.Transform.LocalPosition.Y + LoadRise, 2f);
        StartCoroutine(Throwing());
    }

    private IEnumerator Throwing()
    {
        yield return new WaitForSeconds(2f);
        ThrowDust?.SetActive(false);
        var heap = Heap;
        if (heap != null) heap.digTimes++;
        Freeze(false);
        // at three or more, once: a load that lands in the same moment as the third must not skip the end
        if (ended || heap is not { digTimes: >= Loads }) yield break;
        ended = true;
        if (LevelNum == 4)
        {
            yield return Flood();
            yield break;
        }
        yield return new WaitForSeconds(2f);
        Objective.Win();
    }

    private IEnumerator Flood()
    {
        Ring?.SetActive(false);
        yield return new WaitForSeconds(2f);
        TruckCam?.SetActive(false);
        AnimCam?.SetActive(true);
        GravelToDig?.SetActive(false);
        if (Water != null)
            Water.Transform.ScaleZ(FloodedScaleZ, 2f).OnComplete(() =>
            {
                TruckCam?.SetActive(true);
                AnimCam?.SetActive(false);
            });
        yield return new WaitForSeconds(4f);
        Objective.Win();
    }

    private void Freeze(bool frozen)
    {
        if (Tractor != null) Tractor.Constraints = frozen ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None;
    }
}
