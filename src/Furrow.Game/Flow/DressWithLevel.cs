using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// On a level's root: gives scene objects' renderers a material while the level plays, as the frozen pond's level
/// frosts the farmhouse. The scene reloads between levels, so nothing needs putting back.
/// </summary>
public sealed class DressWithLevel : Behaviour
{
    public Material? material;
    public List<GameObject> dress = new();

    protected override void OnEnable()
    {
        foreach (var go in dress)
            if (go != null)
                foreach (var r in go.GetComponents<MeshRenderer>()) r.Material = material;
    }
}
