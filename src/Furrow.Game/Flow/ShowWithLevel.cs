using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// On a level's root: shows and hides scene objects when the level starts, such as the boat's crane in the one
/// level that uses it. Level roots are only ever active in their own level, so nothing else needs to check.
/// </summary>
public sealed class ShowWithLevel : Behaviour
{
    public List<GameObject> show = new();
    public List<GameObject> hide = new();

    protected override void OnEnable()
    {
        foreach (var go in show) go?.SetActive(true);
        foreach (var go in hide) go?.SetActive(false);
    }
}
