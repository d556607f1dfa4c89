using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>Keeps its object in the scene only in level 16; it acts only if the object starts active.</summary>
public sealed class onobject16 : Behaviour
{
    protected override void Start() => GameObject.SetActive(Objective.Level(this) is 16);
}
