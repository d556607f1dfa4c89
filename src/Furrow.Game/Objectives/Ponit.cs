using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>A marked point of a level; it only keeps whether something was assigned to it, cleared at start.</summary>
public sealed class Ponit : Behaviour
{
    public bool Assigned;

    protected override void Start() => Assigned = false;
}
