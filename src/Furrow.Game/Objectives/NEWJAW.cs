using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// The jaw of levels 3, 14 and 11: grabs one tree at a time and drops it at the level's drop place, where each
/// delivery makes the next planted tree appear.
/// </summary>
public sealed class NEWJAW : DiggingTool
{
    public GameObject? treePlace;
    public GameObject? treePlace8;
    public GameObject? treePlace9;
    public GameObject? treeone;
    public GameObject? treetwo;
    public GameObject? treethree;
    public GameObject? treefour;
    public GameObject? treeone7;
    public GameObject? treetwo7;
    public GameObject? treethree7;
    public GameObject? treeone8;
    public GameObject? treetwo8;
    public GameObject? treethree8;
    public bool count;
    private int DigCount;
    private int DigCountseven;
    private int DigCounteight;

    public override string? CarriedTag => count ? "Tree" : null;

    public override int Delivered => Objective.Level(this) switch { 3 => DigCount, 14 => DigCountseven, 11 => DigCounteight, _ => 0 };

    protected override void OnTriggerEnter(Collider other)
    {
        var level = Objective.Level(this);
        if (level is not (3 or 14 or 11)) return;
        Log.Info(level);
        var place = level switch { 3 => treePlace, 14 => treePlace8, _ => treePlace9 };
        var load = Objective.Child(Transform, level == 3 ? 0 : 1);

        if (other.Tag == "Tree" && !count)
        {
            Log.Info(level);
            load?.SetActive(true);
            count = true;
            Destroy(other.GameObject);
            place?.SetActive(true);
        }

        // only the level's own drop place takes the load: level 14's nursery bed is a drop place too, for the saplings
        if (other.Tag == "GravelPlace" && count && (place == null || other.GameObject == place))
        {
            load?.SetActive(false);
            count = false;
            switch (level)
            {
                case 3: DigCount = Deliver(DigCount, [treeone, treetwo, treethree, treefour], completesAt: c => c == 4); break;
                case 14: DigCountseven = Deliver(DigCountseven, [treeone7, treetwo7, treethree7], completesAt: c => c == 3); break;
                // level 11 has a fourth drop that shows nothing and completes once more
                default: DigCounteight = Deliver(DigCounteight, [treeone8, treetwo8, treethree8, null], completesAt: c => c >= 3); break;
            }
        }
    }
}
