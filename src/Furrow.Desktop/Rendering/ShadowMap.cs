using System.Numerics;
using System.Runtime.InteropServices;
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
/// <para>
/// Scenery that never moves is most of the casters and most of the cost, so it is drawn into a map of its own that
/// covers twice the square (<see cref="SceneryExtent"/>) on the same texel grid and is made again only when the square
/// has moved a quarter of it away, the scenery changed, or the sun turned. Each frame the square's part of it is
/// copied into the map the shader reads (texel for texel: both grids are one) and only the moving things are drawn
/// over it. A new scenery map is drawn a few casters a frame into a second one while the first still covers the
/// square, so moving on costs no frame of its own.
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

    /// <summary>Texels along a side of the scenery's map: twice the square.</summary>
    public const int ScenerySize = 2 * Size;

    /// <summary>Metres along a side of the scenery's map.</summary>
    public const float SceneryExtent = 2 * Extent;

    /// <summary>Texels between two places of the scenery's map: the square may stray half of it from the centre.</summary>
    public const int SceneryCell = ScenerySize / 4;

    /// <summary>Triangles of scenery drawn into a scenery map being made, a frame.</summary>
    public const int SceneryTrianglesPerFrame = 60_000;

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

    // the binding's own blit takes no arguments
    [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, AnyFramebuffer = 0x8D40;
    private const int DepthBit = 0x100;

    private RenderTexture2D target;
    private readonly Shader depth, depthInstanced;
    private Material material, instancedMaterial;

    /// <summary>A scenery map: where it stands on the texel grid and along the sun, and how far it is drawn.</summary>
    private sealed class Scenery(RenderTexture2D target)
    {
        public RenderTexture2D Target = target;
        public int X, Y;
        public float Along;
        public Vector3 Sun;
        public int Version = -1;
        public bool Ready, Making;
        public readonly List<Mesh> Casters = new();
        public int Next;
    }

    private Scenery front, back;

    public ShadowMap()
    {
        target = DepthTarget(Size);
        front = new Scenery(DepthTarget(ScenerySize));
        back = new Scenery(DepthTarget(ScenerySize));
        depth = LoadShaderFromMemory(DepthVertex, DepthFragment);
        depthInstanced = LoadShaderFromMemory(DepthInstancedVertex, DepthFragment);
        if (!IsShaderValid(depth) || !IsShaderValid(depthInstanced)) throw new InvalidOperationException("The shadow map's shaders did not compile.");
        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depthInstanced, "instanceTransform");
        material = LoadMaterialDefault();
        material.Shader = depth;
        instancedMaterial = LoadMaterialDefault();
        instancedMaterial.Shader = depthInstanced;
    }

    private static RenderTexture2D DepthTarget(int size)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = size;
        t.Texture.Height = size;
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        t.Depth.Width = size;
        t.Depth.Height = size;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("The shadow map's framebuffer is not complete on this GPU.");
        return t;
    }

    /// <summary>The sun's view-projection of the last map drawn, in raylib's layout (for the lit shader).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>The last map's view volume in System.Numerics layout, for picking the casters it can see.</summary>
    public Frustum Volume { get; private set; }

    /// <summary>Draw calls into the maps in the last frame, and scenery maps made since the start.</summary>
    public int DrawCalls { get; private set; }
    public int SceneryMaps { get; private set; }

    public uint Texture => target.Depth.Id;

    /// <summary>Texel size in map coordinates, for the shader's filter.</summary>
    public const float Texel = 1f / Size;

    /// <summary>The sun's two axes across its direction: the map's right and up.</summary>
    public static (Vector3 Right, Vector3 Top) Axes(Vector3 towardsSun)
    {
        var sun = Vector3.Normalize(towardsSun);
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, sun));
        return (right, Vector3.Cross(sun, right));
    }

    /// <summary>The point the square is centred on: <see cref="Ahead"/> metres in front of the eye, on the level.</summary>
    public static Vector3 Focus(Vector3 eye, Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        return eye + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero) * Ahead;
    }

    /// <summary>The texel of the grid across the sun nearest to a point.</summary>
    public static (int X, int Y) TexelOf(Vector3 p, Vector3 towardsSun)
    {
        var (right, top) = Axes(towardsSun);
        const float step = Extent / Size;
        return ((int)MathF.Round(Vector3.Dot(p, right) / step), (int)MathF.Round(Vector3.Dot(p, top) / step));
    }

    /// <summary>The sun camera over a texel of the grid, <paramref name="along"/> metres along the sun.</summary>
    private static (Vector3 Position, Vector3 Target, Vector3 Up) CameraAt(int x, int y, float along, Vector3 towardsSun)
    {
        var sun = Vector3.Normalize(towardsSun);
        var (right, top) = Axes(sun);
        const float step = Extent / Size;
        var at = right * (x * step) + top * (y * step) + sun * along;
        return (at + sun * (Depth / 2), at, top);
    }

    /// <summary>
    /// Where the sun camera stands for an eye looking along <paramref name="forward"/>, snapped to the map's texels
    /// across the sun's direction so that its picture of still things does not move while the eye does.
    /// </summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) Place(Vector3 eye, Vector3 forward, Vector3 towardsSun)
    {
        var focus = Focus(eye, forward);
        var (x, y) = TexelOf(focus, towardsSun);
        return CameraAt(x, y, Vector3.Dot(focus, Vector3.Normalize(towardsSun)), towardsSun);
    }

    /// <summary>The centre texel of the scenery map for a square centred on texel (x, y): the nearest multiple of <see cref="SceneryCell"/>.</summary>
    public static (int X, int Y) SceneryCentre(int x, int y) =>
        ((int)MathF.Round(x / (float)SceneryCell) * SceneryCell, (int)MathF.Round(y / (float)SceneryCell) * SceneryCell);

    /// <summary>Whether the square centred on texel (x, y) lies inside a scenery map centred on (cx, cy).</summary>
    public static bool Covers(int cx, int cy, int x, int y) =>
        Math.Abs(x - cx) <= (ScenerySize - Size) / 2 && Math.Abs(y - cy) <= (ScenerySize - Size) / 2;

    /// <summary>The sun's view volume of a map of <paramref name="extent"/> metres with its camera over texel (x, y).</summary>
    public static Frustum VolumeAt(int x, int y, float along, Vector3 towardsSun, float extent)
    {
        var (position, at, up) = CameraAt(x, y, along, towardsSun);
        var view = Matrix4x4.CreateLookAt(position, at, up);
        var projection = Matrix4x4.CreateOrthographic(extent, extent, 1, Depth);
        return new Frustum(view * projection);
    }

    /// <summary>
    /// Starts this frame's map: the scenery's part is copied in (the scenery map made or moved on first as needed,
    /// its casters from <paramref name="scenery"/>, given the volume and the point they are seen from), and the
    /// sun camera stands over the square. Draw the moving casters, then <see cref="End"/>. A change of
    /// <paramref name="sceneryVersion"/> (the scenery's merged meshes changed) makes the scenery map again.
    /// </summary>
    public void Begin(Vector3 eye, Vector3 forward, Vector3 towardsSun, int sceneryVersion, Action<Frustum, Vector3, List<Mesh>> scenery)
    {
        DrawCalls = 0;
        var sun = Vector3.Normalize(towardsSun);
        var focus = Focus(eye, forward);
        var (x, y) = TexelOf(focus, sun);
        var (cx, cy) = SceneryCentre(x, y);
        var along = Vector3.Dot(focus, sun);
        if (front.Version != sceneryVersion || front.Sun != sun)
        {
            front.Ready = false;
            back.Making = false;
        }
        if (back.Making && ((back.X, back.Y) != (cx, cy) || back.Version != sceneryVersion)) back.Making = false;

        if (!front.Ready) MakeNow(front, cx, cy, along, sun, sceneryVersion, scenery);
        else if ((front.X, front.Y) != (cx, cy))
        {
            if (!back.Making) Start(back, cx, cy, along, sun, sceneryVersion, scenery);
            // moved farther than the old map reaches before the new one was done: it is finished now
            var budget = Covers(front.X, front.Y, x, y) ? SceneryTrianglesPerFrame : int.MaxValue;
            if (Continue(back, budget)) (front, back) = (back, front);
            if (!Covers(front.X, front.Y, x, y)) MakeNow(front, cx, cy, along, sun, sceneryVersion, scenery);
        }

        // the square's part of the scenery map, texel for texel, then the moving casters over it
        Rlgl.DrawRenderBatchActive();
        var sx = x - front.X + (ScenerySize - Size) / 2;
        var sy = y - front.Y + (ScenerySize - Size) / 2;
        Rlgl.BindFramebuffer(ReadFramebuffer, front.Target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        rlBlitFramebuffer(sx, sy, sx + Size, sy + Size, 0, 0, Size, Size, DepthBit);
        Rlgl.BindFramebuffer(AnyFramebuffer, 0);

        var (position, at, up) = CameraAt(x, y, front.Along, sun);
        BeginTextureMode(target);
        Rlgl.SetClipPlanes(1, Depth);
        BeginMode3D(new Camera3D(position, at, up, Extent, CameraProjection.Orthographic));
        ViewProjection = Raylib_cs.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Volume = new Frustum(Matrix4x4.Transpose(ViewProjection));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0); // front faces culled: casters write their far side's depth
    }

    private void Start(Scenery map, int cx, int cy, float along, Vector3 sun, int version, Action<Frustum, Vector3, List<Mesh>> scenery)
    {
        (map.X, map.Y, map.Along, map.Sun, map.Version) = (cx, cy, along, sun, version);
        map.Ready = false;
        map.Making = true;
        map.Next = 0;
        map.Casters.Clear();
        var (_, at, _) = CameraAt(cx, cy, along, sun);
        scenery(VolumeAt(cx, cy, along, sun, SceneryExtent), at, map.Casters);
    }

    private void MakeNow(Scenery map, int cx, int cy, float along, Vector3 sun, int version, Action<Frustum, Vector3, List<Mesh>> scenery)
    {
        Start(map, cx, cy, along, sun, version, scenery);
        Continue(map, int.MaxValue);
    }

    /// <summary>Draws the next casters of a scenery map being made, up to a number of triangles; true when it is done.</summary>
    private bool Continue(Scenery map, int triangles)
    {
        if (!map.Making) return map.Ready;
        var (position, at, up) = CameraAt(map.X, map.Y, map.Along, map.Sun);
        BeginTextureMode(map.Target);
        if (map.Next == 0) ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(1, Depth);
        BeginMode3D(new Camera3D(position, at, up, SceneryExtent, CameraProjection.Orthographic));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        var drawn = 0;
        while (map.Next < map.Casters.Count && (drawn == 0 || drawn < triangles))
        {
            var mesh = map.Casters[map.Next++];
            DrawMesh(mesh, material, Matrix4x4.Identity);
            DrawCalls++;
            drawn += Math.Max(1, mesh.TriangleCount);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
        if (map.Next < map.Casters.Count) return false;
        map.Making = false;
        map.Ready = true;
        map.Casters.Clear();
        SceneryMaps++;
        return true;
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
        foreach (var t in new[] { target, front.Target, back.Target })
        {
            Rlgl.UnloadTexture(t.Depth.Id);
            Rlgl.UnloadFramebuffer(t.Id);
        }
    }
}
