using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Objectives;

/// <summary>
/// One carrot of a chain: the jaw takes it, and it is set into its ring as it leaves the ring's volume. Each placed
/// carrot brings the next carrot and ring to life; the last one wins 3 s later.
/// </summary>
public sealed class CarrotMechanism : Behaviour, ICarrier
{
    /// <summary>"carrot" from the jaw's pick-up until it is set in its ring: the guide then leads to the ring.</summary>
    public string? CarriedTag => isPicked && !placed ? "carrot" : null;

    /// <summary>The last carrot set in its ring: the level ends shortly.</summary>
    public bool Finished => isLast && placed;

    public bool isPicked;
    public bool isLast;

    /// <summary>The carrot's local position in its ring.</summary>
    public Vector3 RLoc;

    /// <summary>The carrot's local rotation in its ring, Euler degrees.</summary>
    public Vector3 RRot;

    /// <summary>The carrot's local position in the jaw.</summary>
    public Vector3 JLoc;

    public GameObject? JawTooth;
    public GameObject? NextCarrot;
    public GameObject? NextRing;

    private static readonly Vector3 ToothShut = new(24.46f, 0, 0);
    private static readonly Vector3 ToothOpen = new(-0.82f, 0, 0);

    private bool placed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Jaw" || isPicked) return;
        isPicked = true;
        Transform.SetParent(other.Transform.Parent);
        Transform.MoveLocal(JLoc, 1f);
        JawTooth?.Transform.RotateLocal(ToothShut, 1f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // placed once: a ring made of several volumes is left once for each
        if (other.Tag != "Ring" || !isPicked || placed) return;
        placed = true;
        var ring = other.GameObject;
        if (ring.GetComponent<MeshRenderer>() is { } mesh) mesh.Visible = false;
        if (ring.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        Transform.SetParent(ring.Transform);
        Transform.MoveLocal(RLoc, 1f);
        Transform.RotateLocal(RRot, 0.5f);
        JawTooth?.Transform.RotateLocal(ToothOpen, 1f);
        if (isLast)
        {
            StartCoroutine(Complete());
            return;
        }
        if (NextCarrot?.GetComponent<BoxCollider>() is { } next) next.Enabled = true;
        NextRing?.SetActive(true);
    }

    private static IEnumerator Complete()
    {
        yield return new WaitForSeconds(3f);
        Objective.Win();
    }
}
