using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>Where the rock lies: the bucket takes it up, and the drop place comes out. It fires once.</summary>
public sealed class RockPickerScript : Behaviour
{
    public GameObject? droppointRock;
    public GameObject? rock;
    public GameObject? arrow;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Bucket") return;
        arrow?.SetActive(false);
        rock?.SetActive(true);
        MinimapMarker.RemoveFrom(GameObject);
        droppointRock?.SetActive(true);
        GameObject.SetActive(false);
    }
}
