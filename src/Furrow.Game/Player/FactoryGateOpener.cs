using Furrow.Engine;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Player;

/// <summary>
/// The workshop yard's barrier: lifts while the tractor is in its volume and comes down once the tractor has gone
/// out through the gateway. A tractor that leaves the volume on the yard's side, backing round to a bay, still has
/// to come out again, so the barrier stays up for it. With a tool on, it offers the drop button.
/// </summary>
public sealed class FactoryGateOpener : Behaviour
{
    public const string TractorTag = "tractorPlayer";

    public Animator? Barrier;
    public GameObject? dropButton;

    /// <summary>The side of the barrier's local Z the yard lies on: +1 towards the workshop (local +Z), −1 the other.</summary>
    public float yardSide = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != TractorTag) return;
        if (AttachableMechanism.instance_AttachableMechanism is { isAttached: true }) dropButton?.SetActive(true);
        Set(open: true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // only the tractor leaving takes the button away: a crate rolling out does not
        if (other.Tag != TractorTag) return;
        dropButton?.SetActive(false);
        if (!InTheYard(other.Transform.Position)) Set(open: false);
    }

    /// <summary>True where a point lies on the yard's side of the barrier's line.</summary>
    public bool InTheYard(System.Numerics.Vector3 world) =>
        Transform.InverseTransformPoint(world).Z * MathF.Sign(yardSide == 0 ? 1 : yardSide) > 0;

    private void Set(bool open)
    {
        if (Barrier == null) return;
        Barrier.SetBool("Open", open);
        Barrier.SetBool("Close", !open);
    }
}
