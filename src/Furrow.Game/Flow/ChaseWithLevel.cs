using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// On a level's root: puts the chase camera further back and higher while the level plays, so a long load behind the
/// machine (the snow haul's trailer) does not fill the view. The scene reloads between levels, so nothing needs putting back.
/// </summary>
public sealed class ChaseWithLevel : Behaviour
{
    public ChaseCamera? chase;
    public float distance = 9f;
    public float height = 4f;

    protected override void OnEnable()
    {
        if (chase == null) return;
        chase.Distance = distance;
        chase.Height = height;
    }
}
