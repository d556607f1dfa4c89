using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Flow;

/// <summary>When a goal is open: always, only with nothing in the tool, or only while it carries a load.</summary>
public enum GoalWhen
{
    Always,
    Empty,
    Loaded,
}

/// <summary>What a level's objectives know of where the player should go next; <see cref="GoalGuide"/> asks every one under the played level.</summary>
public interface INextGoal
{
    /// <summary>
    /// The place this source wants the player at, seen from <paramref name="origin"/> while the tools carry
    /// <paramref name="carried"/> (tags of the loads; empty when nothing is carried). Goals of a lower
    /// <paramref name="step"/> come first. False when this source has nothing to do now.
    /// </summary>
    bool TryGoal(Vector3 origin, IReadOnlyCollection<string> carried, out Vector3 place, out string label, out int step);
}

/// <summary>A tool that can hold a load, or a load that rides one; the guide asks it what is carried.</summary>
public interface ICarrier
{
    /// <summary>The tag of what the tool holds now, or null when it is empty.</summary>
    string? CarriedTag { get; }

    /// <summary>True once its last step is done and the level ends shortly: no goal is left to show.</summary>
    bool Finished { get; }
}

/// <summary>
/// On a mission object: "go here next". It is open while its object is active, and when <see cref="when"/> says so
/// (an empty tool goes to the dig spots, a loaded one to the drop place). With <see cref="pieces"/> the goal is the
/// nearest of its object's children, open while more than <see cref="piecesLeft"/> stand (an ice floe, a wall).
/// With <see cref="fills"/> it leads to a place for one load, and is done once something is set down there.
/// </summary>
public sealed class Goal : Behaviour, INextGoal
{
    /// <summary>Goals of the lowest open step are pointed at first; the nearest of them wins.</summary>
    public int step;

    public GoalWhen when = GoalWhen.Always;

    /// <summary>With <see cref="GoalWhen.Loaded"/> or <see cref="GoalWhen.Empty"/>: the load's tag that counts; empty for any load.</summary>
    public string carrying = "";

    /// <summary>The word on the map next to the goal ("dig", "drop", "finish").</summary>
    public string label = "";

    public bool pieces;
    public int piecesLeft;

    /// <summary>The place this goal leads a load to: closed once it holds one (a load set down in a place becomes its child).</summary>
    public GameObject? fills;

    /// <summary>A workshop bay's goal: closed once the tractor wears a tool taken at a bay.</summary>
    public bool untilAttached;

    /// <summary>With <see cref="untilAttached"/>: the tool the level needs (its object's name, "FrontLoader"); another tool taken by mistake keeps the bay open.</summary>
    public string tool = "";

    private AttachableMechanism? attachments;

    public bool TryGoal(Vector3 origin, IReadOnlyCollection<string> carried, out Vector3 place, out string label, out int step)
    {
        place = Transform.Position;
        label = this.label;
        step = this.step;
        if (!IsActiveAndEnabled) return false;
        var loaded = carrying.Length == 0 ? carried.Count > 0 : carried.Contains(carrying);
        if (when == GoalWhen.Loaded && !loaded) return false;
        if (when == GoalWhen.Empty && carried.Count > 0) return false;
        if (fills != null && fills.Transform.ChildCount > 0) return false;
        if (untilAttached && (attachments ??= Runtime.FindObjectOfType<AttachableMechanism>()) is { isAttached: true } worn && (tool.Length == 0 || worn.Wears(tool))) return false;
        if (!pieces) return true;
        if (Transform.ChildCount <= piecesLeft) return false;
        var best = float.MaxValue;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var d = Vector3.DistanceSquared(child.Position, origin);
            if (d < best) (best, place) = (d, child.Position);
        }
        return best < float.MaxValue;
    }

    /// <summary>
    /// The next goal among <paramref name="sources"/>: the nearest of those of the lowest open step. False when none is
    /// open (the level is done, or waits on something no goal names).
    /// </summary>
    public static bool Next(IEnumerable<INextGoal> sources, Vector3 origin, IReadOnlyCollection<string> carried, out Vector3 place, out string label) =>
        Next(sources, origin, carried, out place, out label, out _);

    /// <summary>As <see cref="Next(IEnumerable{INextGoal}, Vector3, IReadOnlyCollection{string}, out Vector3, out string)"/>, also naming the source that won.</summary>
    public static bool Next(IEnumerable<INextGoal> sources, Vector3 origin, IReadOnlyCollection<string> carried, out Vector3 place, out string label, out INextGoal? winner)
    {
        (place, label, winner) = (default, "", null);
        var found = false;
        var bestStep = int.MaxValue;
        var bestDistance = float.MaxValue;
        foreach (var source in sources)
        {
            if (!source.TryGoal(origin, carried, out var at, out var text, out var step)) continue;
            var d = Vector3.DistanceSquared(at with { Y = 0 }, origin with { Y = 0 });
            if (step > bestStep || (step == bestStep && d >= bestDistance)) continue;
            (found, bestStep, bestDistance, place, label, winner) = (true, step, d, at, text, source);
        }
        return found;
    }
}
