using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>
/// A road's traffic: each child with a <see cref="PathMover"/> is a car going round its path for ever. A car waits
/// while one of <see cref="watch"/> (the player's machine, the walker) stands in its lane ahead of it or beside it,
/// or while a car going its way is just ahead, and drives on once the way is clear; so it never runs into the player
/// nor pins a machine that pulls out in front of it.
/// </summary>
public sealed class RoadTraffic : Behaviour
{
    /// <summary>What the cars give way to.</summary>
    public List<GameObject> watch = new();

    /// <summary>How far ahead of its middle a car looks, metres.</summary>
    public float ahead = 12f;

    /// <summary>How far back from its middle it still counts a thing as in the way (one pulling out beside it).</summary>
    public float behind = 3.5f;

    /// <summary>How far to either side of its line a thing is in the way (half a lane, half a tractor with its forks, a margin).</summary>
    public float halfWidth = 3f;

    /// <summary>How far ahead of a watched thing's middle its front reaches (a tractor's forks with a load on them).</summary>
    public float reach = 3f;

    private readonly List<PathMover> cars = new();
    private readonly HashSet<PathMover> waiting = new();

    /// <summary>True while <paramref name="car"/> (one of the traffic's cars) waits for its way to clear.</summary>
    public bool IsWaiting(GameObject car) => car.GetComponent<PathMover>() is { } mover && waiting.Contains(mover);

    protected override void Start()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
            // a car with no way points is parked scenery
            if (Transform.GetChild(i).GameObject.GetComponent<PathMover>() is { Points.Count: > 0 } mover)
                cars.Add(mover);
    }

    protected override void FixedUpdate()
    {
        foreach (var car in cars)
        {
            if (!car.IsActiveAndEnabled) continue;
            var blocked = InTheWay(car);
            if (blocked)
            {
                if (waiting.Add(car)) car.StopMoving();
            }
            else if (waiting.Remove(car) || !car.IsMoving) car.StartMoving();
        }
    }

    private bool InTheWay(PathMover car)
    {
        var at = car.Transform;
        foreach (var thing in watch)
        {
            if (thing is not { IsDestroyed: false, ActiveInHierarchy: true }) continue;
            var t = thing.Transform;
            if (Ahead(at, t.Position) || Ahead(at, t.Position + Flat(t.Forward) * reach)) return true;
        }
        foreach (var other in cars)
        {
            if (other == car || !other.IsActiveAndEnabled) continue;
            // only one going the same way: an oncoming car or one turning across at the path's end passes
            if (Vector3.Dot(Flat(other.Transform.Forward), Flat(at.Forward)) < 0.7f) continue;
            if (Ahead(at, other.Transform.Position, from: 0.5f)) return true;
        }
        return false;
    }

    private bool Ahead(Transform car, Vector3 point, float? from = null)
    {
        var forward = Flat(car.Forward);
        if (forward == Vector3.Zero) return false;
        var side = Vector3.Cross(Vector3.UnitY, forward);
        var d = (point - car.Position) with { Y = 0 };
        var along = Vector3.Dot(d, forward);
        return along >= (from ?? -behind) && along <= ahead && MathF.Abs(Vector3.Dot(d, side)) <= halfWidth;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = v with { Y = 0 };
        return f.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(f);
    }
}
