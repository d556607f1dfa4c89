using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>A pick-up point's volume: shows its attach button while the tractor is inside and remembers the point.</summary>
public sealed class PickItem : Behaviour
{
    public List<GameObject> ObjectsButtons = new();

    /// <summary>
    /// The pick-up point the tractor entered last: its model is hidden on attach and shown on drop. Kept per thread,
    /// as every game runs on one thread and tests run several games side by side.
    /// </summary>
    [ThreadStatic] public static GameObject? ObjectAttachedInfo;

    public int ObjectNumber;

    protected override void OnTriggerEnter(Collider other)
    {
        // only the tractor counts: a crate rolling in must not become the point the next attach takes from
        if (other.Tag != "tractorPlayer") return;
        ObjectAttachedInfo = GameObject;
        if (ObjectNumber < 0 || ObjectNumber > 5) return;
        if (ObjectNumber >= ObjectsButtons.Count)
        {
            Log.Warning($"Pick-up point '{GameObject.Path}' shows button {ObjectNumber} of {ObjectsButtons.Count}; none shown.");
            return;
        }
        disableObjectButtons();
        ObjectsButtons[ObjectNumber]?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == "tractorPlayer") disableObjectButtons();
    }

    public void disableObjectButtons()
    {
        foreach (var button in ObjectsButtons) button?.SetActive(false);
    }
}
