using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>Keeps its object in the scene only in levels 7 and 10; it acts only if the object starts active.</summary>
public sealed class onobject7 : Behaviour
{
    protected override void Start() => GameObject.SetActive(Objective.Level(this) is 7 or 10);
}
