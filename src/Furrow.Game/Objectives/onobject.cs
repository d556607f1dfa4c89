using Furrow.Engine;

#pragma warning disable CS8981 // the levels name this component in lower case

namespace Furrow.Game.Objectives;

/// <summary>Keeps its object in the scene only in level 3; it acts only if the object starts active.</summary>
public sealed class onobject : Behaviour
{
    protected override void Start() => GameObject.SetActive(Objective.Level(this) is 3);
}
