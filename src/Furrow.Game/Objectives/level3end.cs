using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>The finish point of levels 3, 7, 10 and 16: won when the boat (tagged "Playr") arrives.</summary>
public sealed class level3end : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (Objective.Level(this) is not (3 or 7 or 10 or 16)) return;
        Log.Info("l1");
        if (other.Tag == "Playr") Objective.Win();
    }
}
