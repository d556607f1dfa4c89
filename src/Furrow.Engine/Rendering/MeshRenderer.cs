using System.Numerics;

namespace Furrow.Engine;

/// <summary>The named shapes a mesh can have. Generated shapes are built low-poly by the renderer.</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
    Plane,
    Wedge,
    /// <summary>A height grid (terrain); its heights come from a <see cref="HeightGrid"/> on the same object.</summary>
    Terrain,
}

/// <summary>Draws one named primitive with the object's transform. Sizes are metres in local space, centred on the object.</summary>
public sealed class MeshRenderer : Component
{
    private MeshShape shape = MeshShape.Box;
    private Vector3 size = Vector3.One;
    private Vector3 offset;
    private int sides = ShapeGeometry.RoundSides;

    public MeshShape Shape { get => shape; set { shape = value; GeometryVersion++; Touched(); } }

    /// <summary>Full extents: width (X), height (Y), depth (Z). For a sphere, cylinder, cone or capsule X is the diameter and Y the height.</summary>
    public Vector3 Size { get => size; set { size = value; GeometryVersion++; Touched(); } }

    /// <summary>Offset of the shape's centre from the object's origin, in local space.</summary>
    public Vector3 Offset { get => offset; set { offset = value; GeometryVersion++; Touched(); } }

    /// <summary>Sides of a round shape (sphere, cylinder, capsule, cone), 3 to 32; fewer is cheaper to draw. Other shapes ignore it.</summary>
    public int Sides
    {
        get => sides;
        set
        {
            if (value is < 3 or > 32)
                throw new ArgumentOutOfRangeException(nameof(Sides), value, $"{this}: Sides is 3 to 32 (default {ShapeGeometry.RoundSides}).");
            sides = value;
            GeometryVersion++;
            Touched();
        }
    }

    public Color Color { get => color; set { color = value; Touched(); } }

    private Color color = Color.White;
    private Material? material;
    private bool visible = true, isStatic;

    /// <summary>When set, what the renderer is drawn with instead of <see cref="Color"/>; swapped at run time, the window shows it the next frame.</summary>
    public Material? Material { get => material; set { material = value; Touched(); } }

    /// <summary>The colour drawn: the material's when there is one, else <see cref="Color"/>.</summary>
    public Color Look => Material?.Color ?? Color;

    /// <summary>Hidden renderers are skipped; the object's active flag hides it too.</summary>
    public bool Visible { get => visible; set { visible = value; Touched(); } }

    /// <summary>Scenery that never moves; the renderer may merge it with others of the same look.</summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            var was = isStatic;
            isStatic = value;
            if (value && Attached) Transform.HoldsScenery = true;
            if (value || was) RenderRegistry.SceneryChanged();
        }
    }

    /// <summary>Casts a shadow when the renderer draws them.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Bumped when shape, size or offset change, so renderers rebuild cached geometry.</summary>
    public int GeometryVersion { get; private set; }

    internal override void InternalEnable()
    {
        if (isStatic) Transform.HoldsScenery = true;
        Runtime.Rendering.Add(this);
    }

    internal override void InternalDisable() => Runtime.Rendering.Remove(this);
    internal override void InternalDestroy() => Runtime.Rendering.Remove(this);

    // a change to scenery tells the renderer to look again; a change to anything else costs it nothing
    private void Touched()
    {
        if (isStatic) RenderRegistry.SceneryChanged();
    }
}

/// <summary>A height grid for terrain, in metres: <c>Heights[z * Columns + x]</c>, spaced <see cref="CellSize"/> apart, centred on the object.</summary>
public sealed class HeightGrid : Component
{
    public int Columns { get; set; } = 2;
    public int Rows { get; set; } = 2;
    public float CellSize { get; set; } = 1f;
    public float[] Heights { get; set; } = new float[4];

    /// <summary>Colours the cells may take (see <see cref="CellColors"/>); the renderer's colour tints them.</summary>
    public Color[] Palette { get; set; } = [];

    /// <summary>
    /// Optional: one index into <see cref="Palette"/> per cell, <c>CellColors[z * (Columns - 1) + x]</c>, so a terrain
    /// can show fields, yards and snow in one mesh. Empty: every cell takes the renderer's colour.
    /// </summary>
    public int[] CellColors { get; set; } = [];

    /// <summary>The colour of a cell: its palette entry, or white when the grid has no cell colours (or a bad index).</summary>
    public Color CellColor(int x, int z)
    {
        var i = z * (Columns - 1) + x;
        if ((uint)i >= (uint)CellColors.Length) return Color.White;
        var p = CellColors[i];
        return (uint)p < (uint)Palette.Length ? Palette[p] : Color.White;
    }

    /// <summary>The terrain height at a local X/Z, bilinear between grid points; the edge value outside.</summary>
    public float SampleLocal(float x, float z)
    {
        var gx = Math.Clamp(x / CellSize + (Columns - 1) / 2f, 0, Columns - 1);
        var gz = Math.Clamp(z / CellSize + (Rows - 1) / 2f, 0, Rows - 1);
        int x0 = (int)MathF.Floor(gx), z0 = (int)MathF.Floor(gz);
        int x1 = Math.Min(x0 + 1, Columns - 1), z1 = Math.Min(z0 + 1, Rows - 1);
        float fx = gx - x0, fz = gz - z0;
        float h00 = Heights[z0 * Columns + x0], h10 = Heights[z0 * Columns + x1];
        float h01 = Heights[z1 * Columns + x0], h11 = Heights[z1 * Columns + x1];
        return (h00 * (1 - fx) + h10 * fx) * (1 - fz) + (h01 * (1 - fx) + h11 * fx) * fz;
    }
}

/// <summary>A view into the world. The renderer draws from the enabled camera with the highest <see cref="Depth"/>.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 600f;
    public float Depth { get; set; }

    protected override void OnEnable() => Runtime.Rendering.Add(this);
    protected override void OnDisable() => Runtime.Rendering.Remove(this);
}

/// <summary>The sun: a directional light shining along the object's forward.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.95f, 0.85f);
    public float Intensity { get; set; } = 0.9f;

    internal override void InternalEnable() => Runtime.Rendering.Add(this);
    internal override void InternalDisable() => Runtime.Rendering.Remove(this);
    internal override void InternalDestroy() => Runtime.Rendering.Remove(this);
}

/// <summary>The look of a scene's sky and air. One per scene; without it the renderer uses these defaults.</summary>
public sealed class SceneLook : Component
{
    public Color Sky { get; set; } = new(0.62f, 0.78f, 0.92f);
    public Color SkyAmbient { get; set; } = new(0.45f, 0.5f, 0.6f);
    public Color GroundAmbient { get; set; } = new(0.25f, 0.22f, 0.18f);
    /// <summary>Exponential fog density per metre; 0 for none. The fog colour is the sky.</summary>
    public float FogDensity { get; set; } = 0.004f;

    internal override void InternalEnable() => Runtime.Rendering.Add(this);
    internal override void InternalDisable() => Runtime.Rendering.Remove(this);
    internal override void InternalDestroy() => Runtime.Rendering.Remove(this);
}
