using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The sun's depth map for the high graphics quality: what the sun sees of a square around where the camera looks,
/// drawn from above along the sun's direction into a depth texture the lit shader compares against.
/// <para>
/// It stays still while driving: the square moves in steps of whole texels of the map, so a caster's edge falls on
/// the same texels from frame to frame instead of shimmering. Casters are drawn with their front faces culled (the
/// depth is that of their far side), which with a small bias keeps slopes free of acne.
/// </para>
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Texels along a side of the map.</summary>
    public const int Size = 1024;

    /// <summary>Metres along a side of the square the map covers.</summary>
    public const float Extent = 70f;

    /// <summary>Metres ahead of the camera where the square is centred: what a player looks at is in it.</summary>
    public const float Ahead = 18f;

    private const float Depth = 240f;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition; uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition; layout(location = 10) in mat4 instanceTransform; uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 c;
        void main() { c = vec4(1.0); }
        """;

    private RenderTexture2D target;
    private readonly Shader depth, depthInstanced;
    private Material material, instancedMaterial;

    public ShadowMap()
    {
        target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = Size;
        target.Texture.Height = Size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(Size, Size, false);
        target.Depth.Width = Size;
        target.Depth.Height = Size;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("The shadow map's framebuffer is not complete on this GPU.");
        depth = LoadShaderFromMemory(DepthVertex, DepthFragment);
        depthInstanced = LoadShaderFromMemory(DepthInstancedVertex, DepthFragment);
        if (!IsShaderValid(depth) || !IsShaderValid(depthInstanced)) throw new InvalidOperationException("The shadow map's shaders did not compile.");
        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depthInstanced, "instanceTransform");
        material = LoadMaterialDefault();
        material.Shader = depth;
        instancedMaterial = LoadMaterialDefault();
        instancedMaterial.Shader = depthInstanced;
    }

    /// <summary>The sun's view-projection of the last map drawn, in raylib's layout (for the lit shader).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>The last map's view volume in System.Numerics layout, for picking the casters it can see.</summary>
    public Frustum Volume { get; private set; }

    /// <summary>Draw calls into the map in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public uint Texture => target.Depth.Id;

    /// <summary>Texel size in map coordinates, for the shader's filter.</summary>
    public const float Texel = 1f / Size;

    /// <summary>
    /// Where the sun camera stands for an eye looking along <paramref name="forward"/>, snapped to the map's texels
    /// across the sun's direction so that its picture of still things does not move while the eye does.
    /// </summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) Place(Vector3 eye, Vector3 forward, Vector3 towardsSun)
    {
        var sun = Vector3.Normalize(towardsSun);
        var flat = new Vector3(forward.X, 0, forward.Z);
        var focus = eye + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero) * Ahead;
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, sun));
        var top = Vector3.Cross(sun, right);
        var step = Extent / Size;
        float Snap(float v) => MathF.Round(v / step) * step;
        var snapped = right * Snap(Vector3.Dot(focus, right)) + top * Snap(Vector3.Dot(focus, top)) + sun * Vector3.Dot(focus, sun);
        return (snapped + sun * (Depth / 2), snapped, top);
    }

    /// <summary>Starts the map for this frame: the sun camera over the square ahead of the eye. Draw casters, then <see cref="End"/>.</summary>
    public void Begin(Vector3 eye, Vector3 forward, Vector3 towardsSun)
    {
        DrawCalls = 0;
        var (position, at, up) = Place(eye, forward, towardsSun);
        var camera = new Camera3D(position, at, up, Extent, CameraProjection.Orthographic);
        BeginTextureMode(target);
        ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(1, Depth);
        BeginMode3D(camera);
        ViewProjection = Raylib_cs.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Volume = new Frustum(Matrix4x4.Transpose(ViewProjection));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0); // front faces culled: casters write their far side's depth
    }

    public void Draw(Mesh mesh, Matrix4x4 raylibModel)
    {
        DrawMesh(mesh, material, raylibModel);
        DrawCalls++;
    }

    public void DrawInstanced(Mesh mesh, Matrix4x4[] raylibModels, int count)
    {
        DrawMeshInstanced(mesh, instancedMaterial, raylibModels, count);
        DrawCalls++;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
    }

    public void Dispose()
    {
        UnloadShader(depth);
        UnloadShader(depthInstanced);
        Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
    }
}
