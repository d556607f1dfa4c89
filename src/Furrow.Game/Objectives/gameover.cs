using Furrow.Engine;

#pragma warning disable CS8981 // the levels name this component in lower case

namespace Furrow.Game.Objectives;

/// <summary>A solid obstacle that fails the level when the player or the tractor's cab volume touches it.</summary>
public sealed class gameover : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag is "Player" or "tractorPlayer") Objective.Lose();
    }
}
