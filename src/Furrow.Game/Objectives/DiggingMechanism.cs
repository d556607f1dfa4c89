using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// A heap that a digger's bucket digs into: each dig sinks it and fills the bucket; the truck clears
/// <see cref="isDigged"/> when it takes the load and counts <see cref="digTimes"/>.
/// </summary>
public sealed class DiggingMechanism : Behaviour
{
    public float yDec;
    private Vector3 Curpos;
    public GameObject? DigDust;
    public GameObject? HandGravel;
    public int digTimes;
    public bool isDigged;

    private static readonly Vector3 Scooped = new(16, 0, 0);

    protected override void Start() => Curpos = Transform.LocalPosition;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Digger" || isDigged) return;
        isDigged = true;
        DigDust?.SetActive(true);
        HandGravel?.SetActive(true);
        // the bucket's pivot sits two levels above its collider
        var pivot = other.Transform.Parent?.Parent;
        if (pivot != null) pivot.RotateLocal(Scooped, 2f).OnComplete(SettleDust);
        else Invoke(nameof(SettleDust), 2f);
        Curpos.Y -= yDec;
        Transform.MoveLocal(Curpos, 2f);
    }

    private void SettleDust() => DigDust?.SetActive(false);
}
