using System.Numerics;
using static Furrow.WorldGen.Layout;

namespace Furrow.WorldGen;

/// <summary>
/// The height grid: gentle hills, a rim of higher hills along the edge, flat ground under areas and roads, and
/// beds for the river, the harbour, the ice channel and the pond. Also each cell's colour. Shaped on the plan, stored
/// as the world's grid (index x along world X, z along world Z), whose triangles <see cref="Sample"/> follows.
/// </summary>
internal sealed class Terrain
{
    public const int Points = 101;
    public const float Cell = 4f;
    public readonly float[] Heights = new float[Points * Points];
    public readonly int[] Cells = new int[(Points - 1) * (Points - 1)];

    // palette indices, see Palette
    public const int Grass = 0, GrassDark = 1, GrassLight = 2, Dirt = 3, Plough = 4, Sand = 5, Mud = 6, Gravel = 7, Rock = 8,
        Snow = 9, SnowShade = 10, ForestFloor = 11, Concrete = 12, Stubble = 13, CropSoil = 14, Meadow = 15, YardEarth = 16;

    public static readonly string[] Palette =
    [
        "#7BA24C", "#6C9443", "#8AB257", "#9A8262", "#7E5E3E", "#D7C79A", "#5F5A45", "#9B917F", "#857E72",
        "#EEF3F7", "#D3DEE8", "#5E7C3C", "#ABA69B", "#C9B06A", "#6E5338", "#8FB35B", "#A69A80",
    ];

    public Terrain()
    {
        for (var iz = 0; iz < Points; iz++)
            for (var ix = 0; ix < Points; ix++)
            {
                var plan = ToPlan(new Vector3(ix * Cell, 0, iz * Cell));
                Heights[iz * Points + ix] = HeightAt(plan.X, plan.Z);
            }
        for (var iz = 0; iz < Points - 1; iz++)
            for (var ix = 0; ix < Points - 1; ix++)
                Cells[iz * (Points - 1) + ix] = ColourOf(ix, iz);
    }

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Rolling hills before anything is flattened, never below half a metre.</summary>
    private static float Natural(float x, float z)
    {
        var h = 2.6f + 2.4f * MathF.Sin(x * 0.021f + 1.3f) * MathF.Cos(z * 0.017f - 0.4f)
                + 1.4f * MathF.Sin(x * 0.047f - z * 0.031f + 2.1f) + 0.9f * MathF.Sin(z * 0.061f + x * 0.013f);
        // the rim: higher hills along the edge close the world, except towards the open sea in the south-west
        var edge = MathF.Min(HalfSize - MathF.Abs(x), HalfSize - MathF.Abs(z));
        var rim = 17f * Smooth(58, 8, edge);
        var sea = Smooth(90, 110, z) * Smooth(-40, -60, x);
        h += rim * (1 - sea);
        // snowy hills round the pond
        h += 7f * Smooth(60, 20, Vector2.Distance(new(x, z), new(178, 178))) + 5f * Smooth(45, 15, Vector2.Distance(new(x, z), new(70, 186)));
        // a ridge between the fields and the forest, and a knoll south of the village
        h += 4f * Smooth(30, 5, Vector2.Distance(new(x, z), new(-20, -150)));
        h += 5f * Smooth(35, 8, Vector2.Distance(new(x, z), new(0, 120)));
        return MathF.Max(0.5f, h);
    }

    /// <summary>How strongly a point is pulled to the flat ground of an area, road or bank (0 to 1).</summary>
    private static float Flatness(float x, float z)
    {
        var w = 0f;
        void Pad(Rect r, float blend) => w = MathF.Max(w, Smooth(blend, 0, r.Outside(x, z)));
        void Line(PathLine p, float margin, float blend) => w = MathF.Max(w, Smooth(blend, 0, MathF.Max(0, p.Distance(x, z) - p.HalfWidth - margin)));
        Pad(Yard, 14);
        Pad(Farmyard, 10);
        Pad(new Rect(-92, -52, 16, 88), 12);
        Pad(Sawmill, 10);
        Pad(LogYard, 10);
        Pad(Nursery, 10);
        Pad(QuarryFloor, 6);
        Pad(Quay, 10);
        // level ground a few metres past the snowy yard's edges, so its fences stand on the flat and a trailer
        // turning along them is not tipped onto a bank; and the open ground from the village road to the snow dump
        Pad(new Rect(SnowYard.X0 - 6, SnowYard.Z0 - 6, SnowYard.X1 + 6, SnowYard.Z1 + 6), 10);
        Pad(new Rect(84, 68, 104, 92), 8);
        Pad(Village, 10);
        Pad(new Rect(-50, 132, 100, 168), 10); // the channel's banks
        foreach (var r in Roads) Line(r, 2, 12);
        Line(River, 6, 14);
        w = MathF.Max(w, Smooth(16, 0, Vector2.Distance(new(x, z), Pond) - PondRadius));
        return w;
    }

    private static float HeightAt(float x, float z)
    {
        var w = Flatness(x, z);
        var h = Natural(x, z) * (1 - w);
        // beds under the water
        var river = River.Distance(x, z) - River.HalfWidth;
        h = MathF.Min(h, Bank(river, -3.2f));
        var basin = Basin.Outside(x, z);
        if (Basin.Contains(x, z)) basin = -MathF.Min(MathF.Min(x - Basin.X0, Basin.X1 - x), MathF.Min(z - Basin.Z0, Basin.Z1 - z));
        // the quay drops straight into deep water behind its wall
        h = MathF.Min(h, Quay.Contains(x, z, 1) && z < Basin.Z0 ? h : Bank(basin, -4.5f));
        var channel = Channel.Outside(x, z);
        if (Channel.Contains(x, z)) channel = -MathF.Min(z - Channel.Z0, Channel.Z1 - z);
        h = MathF.Min(h, Bank(channel, -2.6f));
        h = MathF.Min(h, Bank(Vector2.Distance(new(x, z), Pond) - PondRadius, -1.4f));
        return MathF.Round(h, 2);
    }

    /// <summary>Ground height by signed distance from a water edge (negative inside): a short sandy slope down to the bed.</summary>
    private static float Bank(float d, float bed) => d > 3 ? float.MaxValue : d > -3 ? bed + (0.3f - bed) * Smooth(-3, 3, d) : bed;

    /// <summary>The colour of world cell (ix, iz), judged at its centre on the plan.</summary>
    private int ColourOf(int ix, int iz)
    {
        var centre = ToPlan(new Vector3((ix + 0.5f) * Cell, 0, (iz + 0.5f) * Cell));
        float cx = centre.X, cz = centre.Z;
        float a = H(ix, iz), b = H(ix + 1, iz), c = H(ix, iz + 1), d = H(ix + 1, iz + 1);
        var avg = (a + b + c + d) / 4;
        var slope = (MathF.Max(MathF.Max(a, b), MathF.Max(c, d)) - MathF.Min(MathF.Min(a, b), MathF.Min(c, d))) / Cell;
        var snowy = (Frozen.Contains(cx, cz, 8) || (cx > 40 && cz > 120) || Vector2.Distance(new(cx, cz), new(178, 178)) < 70) && !Farmyard.Contains(cx, cz, 12);
        var noise = Hash(ix, iz);

        if (avg < -0.9f) return Mud;
        if (avg < 0.45f && NearWater(cx, cz)) return snowy ? SnowShade : Sand;
        if (snowy) return slope > 0.55f ? SnowShade : Snow;
        if (FieldPlough.Contains(cx, cz)) return Plough;
        if (FieldWheat.Contains(cx, cz)) return Stubble;
        if (FieldCrops.Contains(cx, cz)) return CropSoil;
        if (FieldMeadow.Contains(cx, cz)) return Meadow;
        // packed earth in the yard, concrete before the barn, the workshop and the shelter
        if (Yard.Contains(cx, cz))
        {
            var local = new Vector2(cx, cz) - FarmShift;
            var apron = new Rect(36, -18, 62, -12).Contains(local.X, local.Y) || new Rect(33, 6, 60, 35).Contains(local.X, local.Y) ||
                        new Rect(68, 6, 80, 22).Contains(local.X, local.Y);
            return apron ? Concrete : YardEarth;
        }
        if (Quay.Contains(cx, cz) && cz > 84) return Concrete;
        if (Quarry.Contains(cx, cz)) return slope > 0.45f ? Rock : Gravel;
        if (slope > 0.75f) return Rock;
        if (avg > 14.5f) return noise < 0.5f ? Rock : GrassDark;
        if (Sawmill.Contains(cx, cz) || LogYard.Contains(cx, cz)) return Dirt;
        if (Forest.Contains(cx, cz)) return noise < 0.25f ? GrassDark : ForestFloor;
        return noise < 0.2f ? GrassDark : noise > 0.85f ? GrassLight : Grass;
    }

    private static bool NearWater(float x, float z) =>
        River.Distance(x, z) < River.HalfWidth + 6 || Basin.Contains(x, z, 6) || Channel.Contains(x, z, 6) ||
        Vector2.Distance(new(x, z), Pond) < PondRadius + 6;

    private static float Hash(int x, int z)
    {
        var h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    private float H(int ix, int iz) => Heights[iz * Points + ix];

    /// <summary>The ground height at a plan point, on the same triangles the game draws and collides with.</summary>
    public float Sample(float x, float z)
    {
        var w = ToWorld(new Vector3(x, 0, z));
        var gx = Math.Clamp(w.X / Cell, 0, Points - 1.001f);
        var gz = Math.Clamp(w.Z / Cell, 0, Points - 1.001f);
        int ix = (int)gx, iz = (int)gz;
        float fx = gx - ix, fz = gz - iz;
        float h00 = H(ix, iz), h10 = H(ix + 1, iz), h01 = H(ix, iz + 1), h11 = H(ix + 1, iz + 1);
        // triangles split from (x+1, z) to (x, z+1)
        return fx + fz <= 1
            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
            : h11 + (h01 - h11) * (1 - fx) + (h10 - h11) * (1 - fz);
    }

    /// <summary>The lowest ground under a footprint of radius <paramref name="r"/>, so a prop sits on its low side and is not left hanging.</summary>
    public float Low(float x, float z, float r)
    {
        var h = Sample(x, z);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            h = MathF.Min(h, Sample(x + MathF.Cos(a) * r, z + MathF.Sin(a) * r));
        }
        return h;
    }

    public Obj ToObject()
    {
        var o = new Obj("Terrain") { Pos = new Vector3(HalfSize, 0, HalfSize), Comment = "400 × 400 m of ground from (0, 0) to (400, 400): 101 × 101 heights 4 m apart, one colour per cell" };
        var grid = o.Comp("HeightGrid")
            .Set("Columns", Points.ToString())
            .Set("Rows", Points.ToString())
            .Set("CellSize", F.N(Cell))
            .List("Palette", Palette);
        grid.List("Heights", Enumerable.Range(0, Points).Select(z => string.Join(' ', Enumerable.Range(0, Points).Select(x => F.N(H(x, z))))));
        grid.List("CellColors", Enumerable.Range(0, Points - 1).Select(z => string.Join(' ', Enumerable.Range(0, Points - 1).Select(x => Cells[z * (Points - 1) + x].ToString()))));
        o.Comp("MeshRenderer").Set("Shape", "Terrain").Set("Color", "#FFFFFF").Set("Static", "true");
        o.Comp("TerrainCollider");
        return o;
    }
}
