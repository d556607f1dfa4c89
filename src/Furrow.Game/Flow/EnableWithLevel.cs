using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// On a level's root: switches one kind of behaviour on when the level starts, on the objects listed. A machine
/// part can carry the tools of several levels, and tools that answer to the same tags in a shared level would
/// fight over the part; such a tool stays switched off in the scene and only its own level turns it on.
/// </summary>
public sealed class EnableWithLevel : Behaviour
{
    /// <summary>The behaviour's class name, as the scene names it.</summary>
    public string behaviour = "";
    public List<GameObject> on = new();

    protected override void OnEnable()
    {
        foreach (var go in on)
        {
            if (go == null) continue;
            var found = go.Components.OfType<Behaviour>().Where(b => b.GetType().Name == behaviour).ToList();
            if (found.Count == 0) Log.Error($"{GameObject.Name}: '{go.Path}' has no {behaviour} to switch on.");
            foreach (var b in found) b.Enabled = true;
        }
    }
}
