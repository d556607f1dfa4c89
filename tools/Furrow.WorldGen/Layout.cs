using System.Numerics;

namespace Furrow.WorldGen;

/// <summary>An axis-aligned rectangle on the ground, world metres (X east, Z south).</summary>
internal readonly record struct Rect(float X0, float Z0, float X1, float Z1)
{
    public bool Contains(float x, float z, float margin = 0) => x >= X0 - margin && x <= X1 + margin && z >= Z0 - margin && z <= Z1 + margin;

    /// <summary>How far a point lies outside (0 inside).</summary>
    public float Outside(float x, float z)
    {
        var dx = MathF.Max(0, MathF.Max(X0 - x, x - X1));
        var dz = MathF.Max(0, MathF.Max(Z0 - z, z - Z1));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public Vector3 Centre => new((X0 + X1) / 2, 0, (Z0 + Z1) / 2);

    public Rect Shift(Vector2 by) => new(X0 + by.X, Z0 + by.Y, X1 + by.X, Z1 + by.Y);
    public float Width => X1 - X0;
    public float Depth => Z1 - Z0;
}

/// <summary>A path on the ground: a polyline with a width.</summary>
internal sealed record PathLine(string Name, float HalfWidth, Vector2[] Points)
{
    public float Distance(float x, float z)
    {
        var best = float.MaxValue;
        var p = new Vector2(x, z);
        for (var i = 0; i < Points.Length - 1; i++) best = MathF.Min(best, Segment(p, Points[i], Points[i + 1]));
        return best;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>
/// Where everything lies, on a plan of the 400 × 400 m world centred on its middle. The game's world is the plan
/// turned a quarter (the plan's +X is the world's +Z) and moved so it spans 0 to 400 on X and Z:
/// world = (200 − plan.z, y, 200 + plan.x); see <see cref="ToWorld"/>. Areas sit on flat ground at height 0,
/// water surfaces at <see cref="WaterLevel"/>.
/// </summary>
internal static class Layout
{
    public const float HalfSize = 200f;
    public const float WaterLevel = -0.8f;

    /// <summary>The turn of the plan in the world, degrees about Y.</summary>
    public const float PlanYaw = -90f;

    public static Vector3 ToWorld(Vector3 plan) => new(HalfSize - plan.Z, plan.Y, HalfSize + plan.X);

    public static Vector3 ToPlan(Vector3 world) => new(world.Z - HalfSize, world.Y, HalfSize - world.X);

    /// <summary>
    /// The farmyard is drawn in its own coordinates and moved by this much on the plan, so that it lies round the
    /// point where the gameplay camera starts, world (113.8, 7.55, 365.4).
    /// </summary>
    public static readonly Vector2 FarmShift = new(84, 56);

    // the six areas
    public static readonly Rect Farmyard = new Rect(28, -42, 112, 38).Shift(FarmShift);
    public static readonly Rect Fields = new(-92, -52, 16, 88);
    public static readonly Rect Forest = new(-96, -196, -4, -54);
    public static readonly Rect Quarry = new(40, -186, 182, -76);
    public static readonly Rect Harbour = new(-200, 80, -44, 200);
    public static readonly Rect Frozen = new(56, 100, 196, 196);

    // flat places inside areas
    public static readonly Rect Yard = new Rect(32, -38, 108, 34).Shift(FarmShift);
    public static readonly Rect Sawmill = new(-94, -122, -62, -84);
    public static readonly Rect LogYard = new(-60, -140, -32, -108);

    /// <summary>The quarry's flat floor, with a lane of at least 14 m round the heaps before the ground climbs.</summary>
    public static readonly Rect QuarryFloor = new(40, -192, 190, -80);
    public static readonly Rect Nursery = new(-44, -96, -12, -68);
    public static readonly Rect Quay = new(-132, 80, -44, 100);
    public static readonly Rect SnowYard = new(60, 92, 100, 128);
    public static readonly Rect Village = new(-60, 72, 40, 90);

    // fields, aligned to the 4 m terrain cells so their colours have clean edges
    public static readonly Rect FieldPlough = new(-72, 12, -36, 56);
    public static readonly Rect FieldWheat = new(-28, 12, 8, 56);
    public static readonly Rect FieldCrops = new(-28, -40, 8, -8);
    public static readonly Rect FieldMeadow = new(-76, -52, -48, -24);

    // water
    public static readonly PathLine River = new("River", 9, [
        new(-118, -210), new(-112, -160), new(-104, -118), new(-103, -80), new(-110, -40),
        new(-123, 0), new(-131, 40), new(-138, 75), new(-142, 104)]);

    /// <summary>The harbour basin, open to the west and south edges of the world.</summary>
    public static readonly Rect Basin = new(-210, 102, -48, 210);
    public static readonly Rect Channel = new(-52, 143, 98, 157);
    public static readonly Vector2 Pond = new(125, 148);
    public const float PondRadius = 28;

    // roads and lanes; the village road is asphalt, the others dirt or gravel
    public static readonly PathLine VillageRoad = new("VillageRoad", 3.5f, [new(-96, 88), new(-84, 66), new(116, 66)]);
    public static readonly PathLine SnowRoad = new("SnowRoad", 3, [new(82, 66), new(82, 94)]);
    public static readonly PathLine FarmLane = new("FarmLane", 2.4f, [new(40, 66), new(32, 2), new(-40, 2), new(-86, -18), new(-82, -62), new(-74, -98)]);
    public static readonly PathLine QuarryRoad = new("QuarryRoad", 3, [new(159, 16), new(159, -80)]);
    public static readonly PathLine ForestTrack = new("ForestTrack", 2.2f, [new(-82, -62), new(-46, -80), new(-44, -112)]);

    public static readonly PathLine[] Roads = [VillageRoad, SnowRoad, FarmLane, QuarryRoad, ForestTrack];

    /// <summary>
    /// Where the machines and the player stand at the start (plan position, yaw in plan degrees; 0 faces the plan's
    /// −Z). They become the children of the world's "Parking" object.
    /// </summary>
    public static readonly (string Name, Vector3 Plan, float Yaw)[] Parking =
    [
        ("Tractor", new(158, 0, 69), 0),
        ("Character", new(162, 0, 80), 200),
        ("TrailerA", new(172, 0, 72), 0),
        ("TrailerB", new(180, 0, 72), 0),
        ("Loader", new(100, 0, -110), 30),
        ("Truck", new(104, 0, -140), 120),
        ("Boat", new(-66.5f, WaterLevel, 116), 0),
    ];
}
