using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>Keeps its object in the scene only in levels 15 and 20; it acts only if the object starts active.</summary>
public sealed class object15 : Behaviour
{
    protected override void Start() => GameObject.SetActive(Objective.Level(this) is 15 or 20);
}
