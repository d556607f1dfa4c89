using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Furrow.Engine.Color;
using Material = Raylib_cs.Material;

namespace Furrow.Desktop.Rendering;

/// <summary>One draw call as it went to raylib: for replaying a frame without the engine (the render benchmark).</summary>
internal readonly record struct DrawItem(Mesh Mesh, Matrix4x4 RaylibMatrix, Raylib_cs.Color Color);

/// <summary>
/// Draws the active camera's view with the lit shader: merged static scenery first (near to far), then every other
/// visible mesh, then translucent ones (water) far to near. What lies outside the view is skipped.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader lit = new();
    private readonly GpuMeshes meshes = new();
    private readonly StaticBatches batches = new();
    private readonly Dictionary<(MeshShape, int), MeshData> unitData = new();
    private readonly List<MeshRenderer> loose = new();
    private readonly List<(float Distance, StaticBatches.Merged Mesh)> opaque = new();
    private readonly List<(float Distance, Mesh Mesh, Matrix4x4 Model, EColor Color)> translucent = new();
    private Material material;

    public SceneRenderer()
    {
        material = LoadMaterialDefault();
        material.Shader = lit.Shader;
    }

    /// <summary>Draw calls and triangles of the last frame.</summary>
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }

    /// <summary>Milliseconds the last frame spent finding what is batched and what changed.</summary>
    public double UpdateMilliseconds { get; private set; }

    /// <summary>Meshes of the last frame left out because they were outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Static renderers merged into batches, and the merged meshes they make.</summary>
    public int MergedRenderers => batches.MergedRenderers;
    public int MergedMeshes => batches.MeshCount;

    /// <summary>When set, every draw call of the following frames is added here (cleared by the caller).</summary>
    public List<DrawItem>? Recorder { get; set; }

    /// <summary>The lit shader, for a loop that replays recorded draws with the same look.</summary>
    public LitShader Shader => lit;

    /// <summary>The material the draws use; its albedo colour is set per draw.</summary>
    public Material Material => material;

    /// <summary>The camera and clip planes of the last frame drawn, for replaying it.</summary>
    public (Camera3D Camera, float Near, float Far) LastView { get; private set; }

    /// <summary>The sky colour of the last frame, which the frame is cleared to.</summary>
    public static EColor SkyOf(Runtime runtime) => runtime.Rendering.Look?.Sky ?? new SceneLook().Sky;

    public void Draw(Runtime runtime, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        var registry = runtime.Rendering;
        loose.Clear();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        batches.Update(registry.Renderers, loose, r => WorldGeometry(r, simple: false), r => WorldGeometry(r, simple: true));
        UpdateMilliseconds = watch.Elapsed.TotalMilliseconds;

        var cam = registry.ActiveCamera;
        if (cam == null) return;

        var look = registry.Look ?? DefaultLook;
        var t = cam.Transform;
        var eye = t.Position;
        var camera = new Camera3D(eye, eye + t.Forward, t.Up, cam.FieldOfView, CameraProjection.Perspective);
        var aspect = height > 0 ? width / (float)height : 16f / 9f;
        var view = Matrix4x4.CreateLookAt(eye, eye + t.Forward, t.Up);
        var quality = registry.Quality;
        var far = MathF.Max(cam.Near * 2, MathF.Min(cam.Far, quality.ViewDistance));
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180f, aspect, cam.Near, far);
        var frustum = new Frustum(view * projection);

        var sun = registry.Lights.Count > 0 ? registry.Lights[0] : null;
        var towardsSun = sun != null ? -sun.Transform.Forward : Vector3.Normalize(new Vector3(0.4f, 1f, 0.3f));
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : new Vector3(0.85f, 0.8f, 0.72f);
        lit.SetFrame(towardsSun, sunColor, Rgb(look.SkyAmbient), Rgb(look.GroundAmbient), eye, Rgb(look.Sky), look.FogDensity * quality.FogScale);

        Rlgl.SetClipPlanes(cam.Near, far);
        BeginMode3D(camera);
        LastView = (camera, cam.Near, far);

        opaque.Clear();
        translucent.Clear();
        var flat = new Vector2(eye.X, eye.Z);
        foreach (var merged in batches.Meshes)
        {
            // a chunk's band goes by its square on the ground, the same for all its meshes, so exactly one band is drawn
            if (StaticBatches.BandAt(Vector2.Distance(flat, Vector2.Clamp(flat, merged.FootMin, merged.FootMax))) != merged.Band) continue;
            if (!frustum.SeesBox(merged.Min, merged.Max))
            {
                Culled++;
                continue;
            }
            var d = Vector3.Distance(eye, Vector3.Clamp(eye, merged.Min, merged.Max));
            if (merged.Translucent) translucent.Add((d, merged.Mesh, Matrix4x4.Identity, EColor.White));
            else opaque.Add((d, merged));
        }
        // near first, so hidden pixels fail the depth test early
        opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, merged) in opaque) Submit(merged.Mesh, Matrix4x4.Identity, EColor.White);

        foreach (var r in loose)
        {
            if (!r.Visible || r.Look.A <= 0) continue;
            Mesh mesh;
            Matrix4x4 model;
            if (r.Shape == MeshShape.Terrain)
            {
                var grid = r.GameObject.GetComponent<HeightGrid>();
                if (grid == null) continue;
                mesh = meshes.Owned(grid, r.GeometryVersion, () => GpuMeshes.Faceted(ShapeGeometry.Terrain(grid)));
                model = r.Transform.LocalToWorldMatrix;
            }
            else
            {
                mesh = meshes.Unit(r.Shape, r.Sides);
                model = UnitModel(r);
                var centre = model.Translation;
                var radius = 0.5f * MathF.Sqrt(Axis(model.M11, model.M12, model.M13) + Axis(model.M21, model.M22, model.M23) + Axis(model.M31, model.M32, model.M33));
                if (!frustum.SeesSphere(centre, radius))
                {
                    Culled++;
                    continue;
                }
            }
            if (r.Look.A < 0.999f) translucent.Add((Vector3.Distance(eye, model.Translation), mesh, model, r.Look));
            else Submit(mesh, model, r.Look);
        }

        // water and glass last, far to near, over what they cover
        translucent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, mesh, model, color) in translucent) Submit(mesh, model, color);
        EndMode3D();
    }

    private void Submit(Mesh mesh, Matrix4x4 model, EColor color)
    {
        var c = ToRaylib(color);
        var m = Matrix4x4.Transpose(model);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
        DrawMesh(mesh, material, m);
        Recorder?.Add(new DrawItem(mesh, m, c));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    private static float Axis(float x, float y, float z) => x * x + y * y + z * z;

    private static Matrix4x4 UnitModel(MeshRenderer r) =>
        Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorldMatrix;

    /// <summary>
    /// A renderer's triangles in world space, its colour baked in: what a batch merges. <paramref name="simple"/>
    /// gives round shapes fewer sides (<see cref="SimpleSides"/>), for far away.
    /// </summary>
    private MeshData? WorldGeometry(MeshRenderer r, bool simple)
    {
        var merged = new MeshData { Colors = new List<EColor>() };
        if (r.Shape == MeshShape.Terrain)
        {
            var grid = r.GameObject.GetComponent<HeightGrid>();
            if (grid == null || grid.Columns < 2 || grid.Rows < 2 || grid.Heights.Length < grid.Columns * grid.Rows) return null;
            return Ground(grid, r.Transform.LocalToWorldMatrix, r.Look, simple);
        }
        var sides = simple ? SimpleSides(r.Shape, r.Sides) : r.Sides;
        if (!unitData.TryGetValue((r.Shape, sides), out var unit))
            unitData[(r.Shape, sides)] = unit = GpuMeshes.Faceted(ShapeGeometry.Build(r.Shape, sides));
        merged.Append(unit, UnitModel(r), r.Look);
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

    private static readonly SceneLook DefaultLook = new();

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static Raylib_cs.Color ToRaylib(EColor c) =>
        new((byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    public void Dispose()
    {
        batches.Dispose();
        meshes.Dispose();
        lit.Dispose();
    }
}
