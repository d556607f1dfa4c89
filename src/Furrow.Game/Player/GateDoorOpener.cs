using Furrow.Engine;

namespace Furrow.Game.Player;

/// <summary>A farm gate that swings open while the tractor is in its volume and shuts when it has gone (its animator's "Open" and "Close").</summary>
public sealed class GateDoorOpener : Behaviour
{
    public const string TractorTag = "tractorPlayer";

    protected override void Start() => Log.Info("Gate Door Opener Script");

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("Ontrigger Enter");
        if (other.Tag != TractorTag) return;
        Log.Info("Tractor Player");
        AnimationHandler(true, false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Log.Info("Ontrigger Exit");
        if (other.Tag == TractorTag) AnimationHandler(false, true);
    }

    public void AnimationHandler(bool isOpen, bool isClose)
    {
        var animator = GetComponent<Animator>();
        if (animator == null) return;
        animator.SetBool("Open", isOpen);
        animator.SetBool("Close", isClose);
    }
}
