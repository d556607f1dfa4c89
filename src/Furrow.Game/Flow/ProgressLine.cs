using System.Globalization;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// On a level's root: a HUD line with the level's count so far, so a player never wonders whether a load
/// counted. It counts the shown objects of <see cref="counted"/> (the stages and planted objects that a tool
/// shows one per step), or, with <see cref="piecesOf"/> set, the pieces still standing in that object.
/// </summary>
public sealed class ProgressLine : Behaviour
{
    public Text? label;

    /// <summary>{0} is the count, {1} the total.</summary>
    public string format = "{0} / {1}";
    public int total;
    public List<GameObject> counted = new();
    public GameObject? piecesOf;

    /// <summary>The count as shown now.</summary>
    public int Count { get; private set; }

    protected override void Update()
    {
        if (label == null) return;
        Count = piecesOf != null && !piecesOf.IsDestroyed
            ? piecesOf.Transform.ChildCount
            : counted.Count(o => o != null && !o.IsDestroyed && o.ActiveSelf);
        label.Value = string.Format(CultureInfo.InvariantCulture, format, Count, total);
    }

    protected override void OnDisable()
    {
        if (label != null) label.Value = "";
    }
}
