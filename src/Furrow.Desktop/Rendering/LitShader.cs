using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The one lit look: sky and ground ambient by normal, a Lambert sun, exponential fog towards the sky, every
/// triangle flat. Meshes come with face normals (<see cref="GpuMeshes.Faceted"/>), so a triangle's light is one
/// colour worked out per vertex and passed flat; only the fog is per pixel. Software rendering pays for every
/// instruction of the pixel shader on every pixel, and this keeps it to a length, an exp and a mix.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir, sunColor, skyAmbient, groundAmbient, viewPos;
        flat out vec4 litColor; out vec3 fromEye;
        void main() {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec4 base = colDiffuse * vertexColor;
            litColor = vec4(base.rgb * (amb + sunColor * ndl), base.a);
            fromEye = vec3(matModel * vec4(vertexPosition, 1.0)) - viewPos;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // the same light for many copies of one mesh in one draw: the model matrix comes per instance, mvp is view × projection
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor; in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir, sunColor, skyAmbient, groundAmbient, viewPos;
        flat out vec4 litColor; out vec3 fromEye;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal); // things are turned and moved, not stretched
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec4 base = colDiffuse * vertexColor;
            litColor = vec4(base.rgb * (amb + sunColor * ndl), base.a);
            fromEye = world.xyz - viewPos;
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        #version 330
        flat in vec4 litColor; in vec3 fromEye;
        uniform vec3 fogColor; uniform float fogDensity;
        out vec4 finalColor;
        void main() {
            float fog = 1.0 - exp(-fogDensity * length(fromEye));
            finalColor = vec4(mix(litColor.rgb, fogColor, clamp(fog, 0.0, 1.0)), litColor.a);
        }
        """;

    private readonly int sunDir, sunColor, skyAmbient, groundAmbient, viewPos, fogColor, fogDensity;

    /// <summary>The lit shader for one mesh a draw, or (<paramref name="instanced"/>) for many copies of one mesh a draw.</summary>
    public unsafe LitShader(bool instanced = false)
    {
        Shader = LoadShaderFromMemory(instanced ? InstancedVertex : Vertex, Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile; see the raylib log above.");
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        sunDir = GetShaderLocation(Shader, "sunDir");
        sunColor = GetShaderLocation(Shader, "sunColor");
        skyAmbient = GetShaderLocation(Shader, "skyAmbient");
        groundAmbient = GetShaderLocation(Shader, "groundAmbient");
        viewPos = GetShaderLocation(Shader, "viewPos");
        fogColor = GetShaderLocation(Shader, "fogColor");
        fogDensity = GetShaderLocation(Shader, "fogDensity");
    }

    public Shader Shader { get; }

    public void SetFrame(Vector3 towardsSun, Vector3 sun, Vector3 sky, Vector3 ground, Vector3 eye, Vector3 fog, float density)
    {
        SetShaderValue(Shader, sunDir, Vector3.Normalize(towardsSun), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, sunColor, sun, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, skyAmbient, sky, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, groundAmbient, ground, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogDensity, density, ShaderUniformDataType.Float);
    }

    public void Dispose() => UnloadShader(Shader);
}
