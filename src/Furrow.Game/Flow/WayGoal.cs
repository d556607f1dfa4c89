using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Flow;

/// <summary>
/// A way to a goal that lies behind a fence: its children, in order, are the points the guide leads through (a gap,
/// a gate). Each point is passed once the player comes within <see cref="within"/> of it, or has gone on past it; once the last is passed the
/// way is done and the next step's goal shows. With <see cref="afterAttached"/> it opens only once a tool is worn.
/// </summary>
public sealed class WayGoal : Behaviour, INextGoal
{
    public int step;
    public string label = "";
    public float within = 6f;
    public bool afterAttached;

    private int next;
    private AttachableMechanism? attachments;

    /// <summary>How many of the points the player has passed.</summary>
    public int PassedCount => next;

    public bool TryGoal(Vector3 origin, IReadOnlyCollection<string> carried, out Vector3 place, out string label, out int step)
    {
        (place, label, step) = (Transform.Position, this.label, this.step);
        if (!IsActiveAndEnabled) return false;
        if (afterAttached && (attachments ??= Runtime.FindObjectOfType<AttachableMechanism>()) is not { isAttached: true }) return false;
        while (next < Transform.ChildCount && Passed(next, origin)) next++;
        if (next >= Transform.ChildCount) return false;
        place = Transform.GetChild(next).Position;
        return true;
    }

    // a point is passed when the player is at it, or already nearer the point after it than the point itself is
    private bool Passed(int i, Vector3 at)
    {
        var point = Transform.GetChild(i).Position;
        if (Flat(point - at) < within) return true;
        if (i + 1 >= Transform.ChildCount) return false;
        var after = Transform.GetChild(i + 1).Position;
        return Flat(after - at) < Flat(after - point);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
