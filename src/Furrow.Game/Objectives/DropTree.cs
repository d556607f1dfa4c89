using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>The planting hole: its drop button is offered while the tree is inside, and planting there wins 2 s later.</summary>
public sealed class DropTree : Behaviour
{
    public GameObject? btnDrop;
    public GameObject? tree;

    private int treesInside;
    private bool dropped;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Tree") return;
        treesInside++;
        btnDrop?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != "Tree") return;
        treesInside = Math.Max(0, treesInside - 1);
        if (treesInside == 0) btnDrop?.SetActive(false);
    }

    public void onTreeDrop()
    {
        if (dropped || tree == null || treesInside == 0) return;
        dropped = true;
        Planting.Spend(btnDrop);
        Planting.Plant(tree.Transform, Transform);
        StartCoroutine(Planting.Complete());
    }
}
