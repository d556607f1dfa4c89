using System.Numerics;
using Furrow.Engine;

#pragma warning disable CS8981 // the levels name this component in lower case

namespace Furrow.Game.Objectives;

/// <summary>
/// A tool that tilts forward to take a load: at dig areas in level 5, trees in levels 8 and 14. Each delivery at
/// the level's drop place makes the next object appear.
/// </summary>
public sealed class newplanner : DiggingTool
{
    public GameObject? GravelPlace;
    public GameObject? GravelPlace2;
    public GameObject? GravelPlace3;
    public bool count;
    public GameObject? treeone;
    public GameObject? treetwo;
    public GameObject? treethree;
    public GameObject? treefour;
    public GameObject? treeone12;
    public GameObject? treetwo12;
    public GameObject? treethree12;
    public GameObject? treeone13;
    public GameObject? treetwo13;
    public GameObject? treethree13;
    public GameObject? treefour13;
    private int DigCount;
    private int DigCount12;
    private int DigCount13;

    // level 14 takes the lower-case "tree", unlike the jaw in the same level
    private static string PickUpOf(int level) => level switch { 5 => "DigArea", 8 => "Tree", _ => "tree" };

    public override string? CarriedTag => count ? PickUpOf(Objective.Level(this)) : null;

    public override int Delivered => Objective.Level(this) switch { 5 => DigCount, 8 => DigCount12, 14 => DigCount13, _ => 0 };

    private static readonly Vector3 Tilted = new(-90, 0, 0);

    protected override void OnTriggerEnter(Collider other)
    {
        var level = Objective.Level(this);
        if (level is not (5 or 8 or 14)) return;
        Log.Info(level);
        var pickUp = PickUpOf(level);
        var (loadIndex, place) = level switch
        {
            5 => (0, GravelPlace),
            8 => (2, GravelPlace2),
            _ => (2, GravelPlace3),
        };
        var load = Objective.Child(Transform, loadIndex);

        if (other.Tag == pickUp && !count)
        {
            load?.SetActive(true);
            Invoke(nameof(PlayDust), 0.1f);
            Transform.RotateLocal(Tilted, 1f);
            count = true;
            Destroy(other.GameObject);
            place?.SetActive(true);
        }

        // only the level's own drop place takes the load: level 14's log yard is a drop place too, for the jaw's logs
        if (other.Tag == "GravelPlace" && count && (place == null || other.GameObject == place))
        {
            load?.SetActive(false);
            count = false;
            switch (level)
            {
                case 5: DigCount = Drop(DigCount, [treeone, treetwo, treethree, treefour]); break;
                case 8: DigCount12 = Drop(DigCount12, [treeone12, treetwo12, treethree12]); break;
                default: DigCount13 = Drop(DigCount13, [treeone13, treetwo13, treethree13, treefour13]); break;
            }
        }
    }

    // the last drop of the row completes; drops past it leave the tool tilted
    private int Drop(int counter, GameObject?[] drops)
    {
        if (counter < drops.Length) Transform.RotateLocal(Vector3.Zero, 1f);
        return Deliver(counter, drops, completesAt: c => c == drops.Length);
    }
}
