using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Material = Raylib_cs.Material;
using EColor = Furrow.Engine.Color;

namespace Furrow.Desktop.Rendering;

/// <summary>How much the renderer draws: the sun's shadow map only at high, soft patches under machines below it.</summary>
internal enum GraphicsQuality
{
    Low,
    Medium,
    High,
}

/// <summary>One draw call as it went to raylib: for replaying a frame without the engine (the render benchmark).</summary>
internal readonly record struct DrawItem(Mesh Mesh, Matrix4x4 RaylibMatrix, Raylib_cs.Color Color);

/// <summary>
/// Draws the active camera's view with the lit shader: merged static scenery first (near to far), then every other
/// visible mesh, then translucent ones (water) far to near. What lies outside the view is skipped.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // high's shaders (fog per pixel, the sun's shadows) and the cheap ones of the lower qualities; lit and instanced
    // are the pair this frame draws with
    private readonly LitShader fullLit = new(), fullInstanced = new(instanced: true);
    private readonly LitShader cheapLit = new(vertexFog: true), cheapInstanced = new(instanced: true, vertexFog: true);
    private LitShader lit, instanced;
    private Material instancedMaterial;
    private readonly Mesh blob;
    private Frustum frustum;
    private readonly Func<Vector3, float, bool> sees;
    private readonly GpuMeshes meshes = new();
    private readonly StaticBatches batches = new();
    private readonly StaticGeometry geometry = new();
    private readonly List<MeshRenderer> loose = new();
    private readonly List<MeshRenderer> alone = new();
    private readonly RigidGroups rigid;
    private readonly List<(float Distance, StaticBatches.Merged Mesh)> opaque = new();
    private readonly List<(float Distance, Mesh Mesh, Matrix4x4 Model, EColor Color)> translucent = new();
    private Material material;
    private Task<StaticBatches.Preparation>? preparing;
    private Furrow.Engine.Services.Log? prepareLog;

    public SceneRenderer()
    {
        rigid = new RigidGroups(geometry);
        (lit, instanced) = (cheapLit, cheapInstanced);
        material = LoadMaterialDefault();
        material.Shader = lit.Shader;
        blob = GpuMeshes.Upload(BlobShadows.Disc());
        instancedMaterial = LoadMaterialDefault();
        instancedMaterial.Shader = instanced.Shader;
        sees = (centre, radius) => frustum.SeesSphere(centre, radius);
        sunSees = (centre, radius) => sunVolume.SeesSphere(centre, radius);
        sceneryCasters = SceneryCasters;
    }

    private readonly Action<Frustum, Vector3, List<Mesh>> sceneryCasters;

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
    public static EColor SkyOf(Runtime runtime) => runtime.Rendering.Look?.Sky ?? DefaultLook.Sky;

    /// <summary>
    /// Works out, on another thread, the merged meshes of a prefab's static scenery (the world every level is played
    /// in), so the first scene that holds it finds its batches ready instead of merging them in its first frame.
    /// The prefab is made in a runtime of its own, inactive, so nothing of it wakes or simulates.
    /// </summary>
    public void Prepare(string contentRoot, string prefab, Furrow.Engine.Services.Log log)
    {
        prepareLog = log;
        preparing = Task.Run(() => PrepareStatics(contentRoot, prefab));
    }

    /// <summary>The merged meshes a prefab's static scenery makes, worked out without a GPU (any thread).</summary>
    internal static StaticBatches.Preparation PrepareStatics(string contentRoot, string prefab)
    {
        var runtime = new Runtime(new Furrow.Engine.Services.Log());
        runtime.UseContent(new Furrow.Engine.Content.ContentLibrary(contentRoot));
        var holder = runtime.CreateObject("Prepared");
        holder.SetActive(false);
        runtime.Instantiate(prefab, holder.Transform);
        var statics = new List<MeshRenderer>();
        foreach (var r in holder.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Static && r.Visible && r.Look.A > 0 && ActiveBelow(r.Transform, holder.Transform)) statics.Add(r);
        return StaticBatches.Prepare(statics, new StaticGeometry());
    }

    // active itself and every parent up to (not including) the holder
    private static bool ActiveBelow(Furrow.Engine.Transform t, Furrow.Engine.Transform holder)
    {
        for (; t != null && t != holder; t = t.Parent!)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>Prepared batches not uploaded yet, or still being worked out (for tests and benchmarks).</summary>
    public bool Preparing => preparing != null || batches.Pending > 0;

    private void AdoptPrepared()
    {
        if (preparing is not { IsCompleted: true } task) return;
        preparing = null;
        if (task.IsCompletedSuccessfully) batches.Adopt(task.Result);
        else prepareLog?.Warning($"The world's scenery could not be merged ahead: {task.Exception?.GetBaseException().Message}; it is merged when first drawn.");
    }

    private int framesDrawn;

    public void Draw(Runtime runtime, int width, int height)
    {
        AdoptPrepared();
        if (++framesDrawn % 120 == 0) meshes.ForgetDestroyed();
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        var registry = runtime.Rendering;
        loose.Clear();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        batches.Update(registry.Renderers, loose, geometry.Whole, geometry.Simple, (registry.Version, RenderRegistry.SceneryChanges));
        alone.Clear();
        rigid.Update(loose, alone);
        UpdateMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;

        var cam = registry.ActiveCamera;
        if (cam == null) return;

        var look = registry.Look ?? DefaultLook;
        var t = cam.Transform;
        var eye = t.Position;
        var camera = new Camera3D(eye, eye + t.Forward, t.Up, cam.FieldOfView, CameraProjection.Perspective);
        var aspect = height > 0 ? width / (float)height : 16f / 9f;
        var view = Matrix4x4.CreateLookAt(eye, eye + t.Forward, t.Up);
        // the quality's view distance and fog: the far plane is the camera's own or the view distance, whichever is nearer
        var ladder = registry.Quality;
        var far = MathF.Max(cam.Near * 2, MathF.Min(cam.Far, ladder.ViewDistance));
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180f, aspect, cam.Near, far);
        frustum = new Frustum(view * projection);

        var sun = registry.Lights.Count > 0 ? registry.Lights[0] : null;
        var towardsSun = sun != null ? -sun.Transform.Forward : Vector3.Normalize(new Vector3(0.4f, 1f, 0.3f));
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : new Vector3(0.85f, 0.8f, 0.72f);
        var fog = look.FogDensity * ladder.FogScale;

        Quality = QualityOf(runtime.Settings);
        (lit, instanced) = Quality == GraphicsQuality.High ? (fullLit, fullInstanced) : (cheapLit, cheapInstanced);
        material.Shader = lit.Shader;
        instancedMaterial.Shader = instanced.Shader;
        lit.SetFrame(towardsSun, sunColor, Rgb(look.SkyAmbient), Rgb(look.GroundAmbient), eye, Rgb(look.Sky), fog);
        instanced.SetFrame(towardsSun, sunColor, Rgb(look.SkyAmbient), Rgb(look.GroundAmbient), eye, Rgb(look.Sky), fog);
        shadows = Quality == GraphicsQuality.High ? ShadowsReady(runtime) : null;
        if (shadows != null) DrawShadowMap(shadows, eye, t.Forward, towardsSun);
        lit.SetShadows(shadows != null, shadows?.ViewProjection ?? default, ShadowMap.Texel);
        instanced.SetShadows(shadows != null, shadows?.ViewProjection ?? default, ShadowMap.Texel);

        Rlgl.SetClipPlanes(cam.Near, far);
        BeginMode3D(camera);
        LastView = (camera, cam.Near, far);
        // what is opaque overwrites its pixels: software GL blends a pixel at the cost of reading it back first
        Rlgl.DisableColorBlend();

        opaque.Clear();
        translucent.Clear();
        var flat = new Vector2(eye.X, eye.Z);
        var all = batches.Meshes;
        for (var i = 0; i < all.Count; i++)
        {
            var merged = all[i];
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

        // machines' merged parts: one draw a thing, or one for all the things made alike
        var shapes = rigid.Gather(sees, out var culledGroups);
        Culled += culledGroups;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            foreach (var mesh in shape.Meshes)
            {
                if (shape.Count == 1) SubmitRaylib(mesh, shape.Poses[0], Raylib_cs.Color.White);
                else
                {
                    DrawMeshInstanced(mesh, instancedMaterial, shape.Poses, shape.Count);
                    DrawCalls++;
                    Triangles += (long)mesh.TriangleCount * shape.Count;
                }
            }
        }
        rigid.EndFrame();

        foreach (var r in alone)
        {
            if (!r.Visible || r.Look.A <= 0) continue;
            Mesh mesh;
            Matrix4x4 model;
            if (r.Shape == MeshShape.Terrain)
            {
                var grid = r.GameObject.GetComponent<HeightGrid>();
                if (grid == null) continue;
                if (!meshes.TryOwned(grid, r.GeometryVersion, out mesh)) mesh = TerrainMesh(grid, r.GeometryVersion);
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

        Rlgl.EnableColorBlend();
        if (shadows == null) DrawBlobs(runtime);

        // water and glass last, far to near, over what they cover
        translucent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, mesh, model, color) in translucent) Submit(mesh, model, color);
        EndMode3D();
    }

    private ShadowMap? shadowMap, shadows;
    private bool shadowMapFailed;
    private Frustum sunVolume;
    private readonly Func<Vector3, float, bool> sunSees;

    // the map is made the first frame it is asked for; where it cannot be, the patches stand in and the log says so once
    private ShadowMap? ShadowsReady(Runtime runtime)
    {
        if (shadowMap != null || shadowMapFailed) return shadowMap;
        try
        {
            shadowMap = new ShadowMap();
        }
        catch (InvalidOperationException ex)
        {
            shadowMapFailed = true;
            runtime.Log.Warning($"No sun shadows at the high graphics quality: {ex.Message} Soft patches under the machines stand in.");
        }
        return shadowMap;
    }

    /// <summary>The scenery's merged meshes a sun volume sees, each chunk in the band of its distance from a point.</summary>
    private void SceneryCasters(Frustum volume, Vector3 from, List<Mesh> into)
    {
        var flat = new Vector2(from.X, from.Z);
        var all = batches.Meshes;
        for (var i = 0; i < all.Count; i++)
        {
            var merged = all[i];
            if (merged.Translucent) continue;
            if (StaticBatches.BandAt(Vector2.Distance(flat, Vector2.Clamp(flat, merged.FootMin, merged.FootMax))) != merged.Band) continue;
            if (volume.SeesBox(merged.Min, merged.Max)) into.Add(merged.Mesh);
        }
    }

    /// <summary>
    /// The sun's depth map of what casts a shadow near the camera: the scenery from its own map (made again only
    /// when the camera has gone far or the scenery changed), then machines and loose things drawn over it.
    /// </summary>
    private void DrawShadowMap(ShadowMap map, Vector3 eye, Vector3 forward, Vector3 towardsSun)
    {
        map.Begin(eye, forward, towardsSun, batches.Version, sceneryCasters);
        sunVolume = map.Volume;
        var shapes = rigid.Gather(sunSees, out _);
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            foreach (var mesh in shape.Meshes)
                if (shape.Count == 1) map.Draw(mesh, shape.Poses[0]);
                else map.DrawInstanced(mesh, shape.Poses, shape.Count);
        }
        rigid.EndFrame();
        foreach (var r in alone)
        {
            if (!r.Visible || r.Look.A < 0.999f || r.Shape == MeshShape.Terrain || !r.CastShadows) continue;
            var model = UnitModel(r);
            if (!sunVolume.SeesSphere(model.Translation, 0.5f * MathF.Sqrt(Axis(model.M11, model.M12, model.M13) + Axis(model.M21, model.M22, model.M23) + Axis(model.M31, model.M32, model.M33)))) continue;
            map.Draw(meshes.Unit(r.Shape, r.Sides), Matrix4x4.Transpose(model));
        }
        map.End();
        Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
        Rlgl.EnableTexture(map.Texture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The graphics quality of the last frame drawn.</summary>
    public GraphicsQuality Quality { get; private set; } = GraphicsQuality.Medium;

    /// <summary>The setting that picks how much the renderer draws: "low", "medium" (the default) or "high".</summary>
    public const string QualitySetting = "graphics.quality";

    public static GraphicsQuality QualityOf(Furrow.Engine.Services.Settings settings) =>
        settings.GetString(QualitySetting, "medium").Trim().ToLowerInvariant() switch
        {
            "low" => GraphicsQuality.Low,
            "high" => GraphicsQuality.High,
            _ => GraphicsQuality.Medium,
        };

    // soft patches under machines and the character, over the ground and under glass and water; they write no
    // depth, so two patches and the ground do not fight
    private void DrawBlobs(Runtime runtime)
    {
        var groups = rigid.Groups;
        var any = false;
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.Mover || g.Shape is not { } shape) continue;
            var pose = g.Anchor.LocalToWorldMatrix;
            if (!frustum.SeesSphere(Vector3.Transform(shape.Centre, pose), shape.Radius * 1.2f)) continue;
            if (BlobShadows.Place(runtime.Physics, pose, shape.Min, shape.Max) is not { } at) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                any = true;
            }
            Submit(blob, at, EColor.White);
        }
        if (any) Rlgl.EnableDepthMask();
    }

    private void Submit(Mesh mesh, Matrix4x4 model, EColor color) => SubmitRaylib(mesh, Matrix4x4.Transpose(model), ToRaylib(color));

    private void SubmitRaylib(Mesh mesh, Matrix4x4 m, Raylib_cs.Color c)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
        DrawMesh(mesh, material, m);
        Recorder?.Add(new DrawItem(mesh, m, c));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    // apart, so the closure is made only when the terrain changed, not every frame it is drawn
    private Mesh TerrainMesh(HeightGrid grid, int version) => meshes.Owned(grid, version, () => GpuMeshes.Faceted(ShapeGeometry.Terrain(grid)));

    private static float Axis(float x, float y, float z) => x * x + y * y + z * z;

    internal static Matrix4x4 UnitModel(MeshRenderer r) =>
        Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorldMatrix;

    private static readonly SceneLook DefaultLook = new();

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static Raylib_cs.Color ToRaylib(EColor c) =>
        new((byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    public void Dispose()
    {
        batches.Dispose();
        rigid.Dispose();
        meshes.Dispose();
        fullLit.Dispose();
        fullInstanced.Dispose();
        cheapLit.Dispose();
        cheapInstanced.Dispose();
        shadowMap?.Dispose();
        UnloadMesh(blob);
    }
}
