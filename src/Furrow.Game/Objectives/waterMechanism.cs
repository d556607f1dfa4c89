using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>Water the tractor must not drive into: entering it fails the level.</summary>
public sealed class waterMechanism : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Tractor") Objective.Lose();
    }
}
