using Furrow.Engine;

namespace Furrow.Game.Player;

/// <summary>A volume that pins the tractor to its own pose when the tractor drives in; nothing undoes it.</summary>
public sealed class RepositionTractor : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "tractorPlayer") return;
        var marker = GetComponent<MeshRenderer>();
        if (marker != null) marker.Visible = false;
        var root = other.Transform.Parent?.Parent;
        if (root == null) return;
        var body = root.GameObject.GetComponent<Rigidbody>();
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeAll;
        root.Position = Transform.Position;
        root.Rotation = Transform.Rotation;
    }
}
