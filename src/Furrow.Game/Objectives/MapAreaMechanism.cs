using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>A waypoint that vanishes from the world and the minimap once the tractor reaches it.</summary>
public sealed class MapAreaMechanism : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Tractor") return;
        MinimapMarker.RemoveFrom(GameObject);
        GameObject.SetActive(false);
    }
}
