using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// On a level's root: puts scene objects on the level's own marks when the level starts, each on the mark of the
/// same place in the list (the snow haul's tractor stands in the open, where its trailer fits). The scene reloads
/// between levels, so nothing needs putting back.
/// </summary>
public sealed class PlaceWithLevel : Behaviour
{
    public List<GameObject> objects = new();
    public List<GameObject> marks = new();

    protected override void OnEnable()
    {
        for (var i = 0; i < Math.Min(objects.Count, marks.Count); i++)
        {
            if (objects[i] == null || marks[i] == null) continue;
            objects[i].Transform.Position = marks[i].Transform.Position;
            objects[i].Transform.Rotation = marks[i].Transform.Rotation;
        }
    }
}
