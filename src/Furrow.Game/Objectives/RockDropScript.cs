using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>Where the rock goes: the bucket sets it down, the marker gives way to the placed rock, and the level ends.</summary>
public sealed class RockDropScript : Behaviour
{
    public GameObject? Rock;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Bucket") return;
        Rock?.SetActive(false);
        Hauling.ShowMesh(GameObject, false);
        Hauling.ShowMesh(Objective.Child(Transform, 0), true);
        StartCoroutine(Hauling.WinAfter(2f));
    }
}
