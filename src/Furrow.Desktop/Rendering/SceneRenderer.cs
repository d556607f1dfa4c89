using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Furrow.Engine.Color;

namespace Furrow.Desktop.Rendering;

/// <summary>Draws the active camera's view of every visible mesh with the lit shader.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader lit = new();
    private readonly GpuMeshes meshes = new();
    private Material material;

    public SceneRenderer()
    {
        material = LoadMaterialDefault();
        material.Shader = lit.Shader;
    }

    /// <summary>Draw calls and triangles of the last frame.</summary>
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }

    /// <summary>The sky colour of the last frame, which the frame is cleared to.</summary>
    public static EColor SkyOf(Runtime runtime) => runtime.Rendering.Look?.Sky ?? new SceneLook().Sky;

    public void Draw(Runtime runtime, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        var registry = runtime.Rendering;
        var cam = registry.ActiveCamera;
        if (cam == null) return;

        var look = registry.Look ?? DefaultLook;
        var t = cam.Transform;
        var eye = t.Position;
        var camera = new Camera3D(eye, eye + t.Forward, t.Up, cam.FieldOfView, CameraProjection.Perspective);

        var sun = registry.Lights.Count > 0 ? registry.Lights[0] : null;
        var towardsSun = sun != null ? -sun.Transform.Forward : Vector3.Normalize(new Vector3(0.4f, 1f, 0.3f));
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : new Vector3(0.85f, 0.8f, 0.72f);
        lit.SetFrame(towardsSun, sunColor, Rgb(look.SkyAmbient), Rgb(look.GroundAmbient), eye, Rgb(look.Sky), look.FogDensity, faceted: true);

        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        BeginMode3D(camera);
        foreach (var r in registry.Renderers)
        {
            if (!r.Visible || r.Color.A <= 0) continue;
            Mesh mesh;
            Matrix4x4 model;
            if (r.Shape == MeshShape.Terrain)
            {
                var grid = r.GameObject.GetComponent<HeightGrid>();
                if (grid == null) continue;
                mesh = meshes.Owned(grid, r.GeometryVersion, () => ShapeGeometry.Terrain(grid));
                model = r.Transform.LocalToWorldMatrix;
            }
            else
            {
                mesh = meshes.Unit(r.Shape);
                model = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorldMatrix;
            }
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(r.Color);
            DrawMesh(mesh, material, Matrix4x4.Transpose(model));
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
        EndMode3D();
    }

    private static readonly SceneLook DefaultLook = new();

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static Raylib_cs.Color ToRaylib(EColor c) =>
        new((byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    public void Dispose()
    {
        meshes.Dispose();
        lit.Dispose();
    }
}
