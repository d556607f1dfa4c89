using Furrow.Engine;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Player;

/// <summary>
/// The workshop yard's barrier: lifts while the tractor is in its volume and comes down once it has gone; with a
/// tool on, it offers the drop button.
/// </summary>
public sealed class FactoryGateOpener : Behaviour
{
    public const string TractorTag = "tractorPlayer";

    public Animator? Barrier;
    public GameObject? dropButton;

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
        Set(open: false);
    }

    private void Set(bool open)
    {
        if (Barrier == null) return;
        Barrier.SetBool("Open", open);
        Barrier.SetBool("Close", !open);
    }
}
