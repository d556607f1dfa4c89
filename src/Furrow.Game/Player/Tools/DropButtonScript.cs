using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>A place where an attachment can be put down: shows the drop button while the tractor is inside with one on.</summary>
public sealed class DropButtonScript : Behaviour
{
    public GameObject? DropButton;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "tractorPlayer" && AttachableMechanism.instance_AttachableMechanism is { isAttached: true }) DropButton?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == "tractorPlayer" && AttachableMechanism.instance_AttachableMechanism is { isAttached: true }) DropButton?.SetActive(false);
    }
}
