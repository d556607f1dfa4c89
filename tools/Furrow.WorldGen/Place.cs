using System.Numerics;

namespace Furrow.WorldGen;

/// <summary>
/// A node of the world being built, with its plan origin, so children can be placed by plan coordinates on the
/// ground. An area drawn in its own coordinates gets a <see cref="Shift"/> that every position given here is moved by.
/// </summary>
internal sealed class Place(Obj node, Vector3 origin, Terrain terrain)
{
    private readonly Dictionary<string, int> counts = new();
    private bool rotated;

    public Obj Node { get; } = node;
    public Vector3 Origin { get; } = origin;
    public Terrain Terrain { get; } = terrain;

    /// <summary>Added to every X/Z given to this place and the places made from it.</summary>
    public Vector2 Shift { get; private init; }

    /// <summary>This node, with positions given to it moved by <paramref name="by"/> from now on.</summary>
    public Place Shifted(Vector2 by) => new(Node, Origin, Terrain) { Shift = by, rotated = rotated };

    /// <summary>A point given to this place, on the plan.</summary>
    public Vector3 Plan(float x, float y, float z) => new(x + Shift.X, y, z + Shift.Y);

    /// <summary>The ground height under a point given to this place.</summary>
    public float Ground(float x, float z) => Terrain.Sample(x + Shift.X, z + Shift.Y);

    /// <summary>A child group whose origin sits at a point (on the ground unless <paramref name="y"/> is given).</summary>
    public Place Sub(string name, float x, float z, float yaw = 0, float? y = null)
    {
        var world = Plan(x, y ?? Ground(x, z), z);
        var o = new Obj(name) { Pos = world - Origin, Rot = yaw == 0 ? null : new Vector3(0, yaw, 0) };
        Node.Add(o);
        return new Place(o, world, Terrain) { Shift = Shift, rotated = yaw != 0 };
    }

    /// <summary>Adds an object at a point; <paramref name="lift"/> metres above the ground there, or at height <paramref name="y"/>.</summary>
    public Obj Put(Obj o, float x, float z, float lift = 0, float? y = null)
    {
        if (rotated) throw new InvalidOperationException($"'{Node.Name}' is turned; place its children with local positions.");
        var world = Plan(x, y ?? Ground(x, z) + lift, z);
        o.Pos = world - Origin + (o.Pos ?? Vector3.Zero);
        Node.Add(o);
        return o;
    }

    /// <summary>Adds an object with a position already local to this node.</summary>
    public Obj Local(Obj o)
    {
        Node.Add(o);
        return o;
    }

    /// <summary>A prefab instance standing on the lowest ground under its footprint.</summary>
    public Obj Inst(string prefab, string? name, float x, float z, float yaw = 0, float scale = 1, float? y = null, float footprint = 0.5f, float lift = 0)
    {
        name ??= Next(prefab.Replace("prop_", "").Replace("bldg_", ""));
        var o = new Obj(name) { Prefab = prefab };
        if (yaw != 0) o.Rot = new Vector3(0, yaw, 0);
        if (MathF.Abs(scale - 1) > 1e-4f) o.Scale = new Vector3(scale);
        var ground = y ?? Terrain.Low(x + Shift.X, z + Shift.Y, footprint) + lift;
        o.Pos = Plan(x, ground, z) - Origin;
        Node.Add(o);
        return o;
    }

    /// <summary>A name not used yet among this node's children: Pine1, Pine2, …</summary>
    public string Next(string stem)
    {
        var key = char.ToUpperInvariant(stem[0]) + stem[1..];
        key = string.Concat(key.Split('_').Select(p => p.Length == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]));
        counts.TryGetValue(key, out var n);
        counts[key] = ++n;
        return key + n;
    }
}
