using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>The finish point of level 15: the level is won when the player's vehicle drives in.</summary>
public sealed class endlevel15 : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (Objective.Level(this) != 15) return;
        Log.Info("l1");
        if (other.Tag == "Player") Objective.Win();
    }
}
