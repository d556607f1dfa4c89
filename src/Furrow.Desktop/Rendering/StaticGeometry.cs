using System.Numerics;
using Furrow.Engine;
using EColor = Furrow.Engine.Color;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The triangles static scenery is merged from, in world space with the colours baked in. It keeps the unit shapes
/// it faceted, so one instance belongs to one thread.
/// </summary>
internal sealed class StaticGeometry
{
    private readonly Dictionary<(MeshShape, int), MeshData> unitData = new();

    public StaticGeometry()
    {
        Whole = r => Of(r, simple: false);
        Simple = r => Of(r, simple: true);
    }

    /// <summary>A renderer's whole triangles.</summary>
    public Func<MeshRenderer, MeshData?> Whole { get; }

    /// <summary>A renderer's triangles for far away (null for a terrain that has no coarse version).</summary>
    public Func<MeshRenderer, MeshData?> Simple { get; }

    /// <summary>The unit shape a renderer draws, faceted (null for a terrain, which has none).</summary>
    public MeshData? Unit(MeshRenderer r) => r.Shape == MeshShape.Terrain ? null : UnitOf(r.Shape, r.Sides);

    private MeshData UnitOf(MeshShape shape, int sides)
    {
        if (!unitData.TryGetValue((shape, sides), out var unit))
            unitData[(shape, sides)] = unit = GpuMeshes.Faceted(ShapeGeometry.Build(shape, sides));
        return unit;
    }

    /// <summary>
    /// A renderer's triangles in world space, its colour baked in: what a batch merges. <paramref name="simple"/>
    /// gives round shapes fewer sides (<see cref="SimpleSides"/>), for far away.
    /// </summary>
    public MeshData? Of(MeshRenderer r, bool simple)
    {
        var merged = new MeshData { Colors = new List<EColor>() };
        if (r.Shape == MeshShape.Terrain)
        {
            var grid = r.GameObject.GetComponent<HeightGrid>();
            if (grid == null || grid.Columns < 2 || grid.Rows < 2 || grid.Heights.Length < grid.Columns * grid.Rows) return null;
            return Ground(grid, r.Transform.LocalToWorldMatrix, r.Look, simple);
        }
        var sides = simple ? SimpleSides(r.Shape, r.Sides) : r.Sides;
        merged.Append(UnitOf(r.Shape, sides), SceneRenderer.UnitModel(r), r.Look);
        return merged;
    }

    /// <summary>
    /// A terrain in world space cut along the chunk lines of the batches, whole or (<paramref name="simple"/>)
    /// with cells twice as large. Only a level, unturned, unscaled terrain whose cell edges fall on the chunk lines
    /// can be cut so; for any other the simple version is null and the whole one is not cut.
    /// </summary>
    private static MeshData? Ground(HeightGrid grid, Matrix4x4 world, EColor tint, bool simple)
    {
        var merged = new MeshData { Colors = new List<EColor>() };
        int cols = grid.Columns - 1, rows = grid.Rows - 1;
        var cell = grid.CellSize;
        var minX = world.M41 - cols * cell / 2;
        var minZ = world.M43 - rows * cell / 2;
        var perChunk = StaticBatches.ChunkSize / cell;
        static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;
        var plain = Matrix4x4.Identity;
        plain.Translation = world.Translation;
        var cuttable = cell > 0 && Whole(perChunk) && Whole(minX / cell) && Whole(minZ / cell) &&
                       Vector4.Distance(new Vector4(world.M11, world.M12, world.M13, world.M21), new Vector4(1, 0, 0, 0)) < 1e-4f &&
                       Vector4.Distance(new Vector4(world.M22, world.M23, world.M31, world.M32), new Vector4(1, 0, 0, 0)) < 1e-4f &&
                       MathF.Abs(world.M33 - 1) < 1e-4f;
        if (!cuttable)
        {
            if (simple) return null;
            merged.Append(GpuMeshes.Faceted(ShapeGeometry.Terrain(grid)), world, tint);
            return merged;
        }
        var per = (int)MathF.Round(perChunk);
        // the grid cell where the first chunk line at or before the terrain's corner falls
        var firstX = (int)MathF.Round(minX / cell) % per;
        var firstZ = (int)MathF.Round(minZ / cell) % per;
        for (var z0 = -((firstZ + per) % per); z0 < rows; z0 += per)
            for (var x0 = -((firstX + per) % per); x0 < cols; x0 += per)
                merged.Append(GpuMeshes.Faceted(ShapeGeometry.Terrain(grid, x0, z0, x0 + per, z0 + per, simple ? 2 : 1)), world, tint);
        return merged;
    }

    /// <summary>
    /// Sides of a round shape seen from far away: a trunk or pole three (a sliver of a pixel or two there), a
    /// cone or a crown four, which still reads as round at that size; never more than it has near.
    /// </summary>
    public static int SimpleSides(MeshShape shape, int sides) => shape switch
    {
        MeshShape.Cylinder => Math.Min(sides, 3),
        MeshShape.Cone or MeshShape.Sphere or MeshShape.Capsule => Math.Min(sides, 4),
        _ => sides,
    };

}
