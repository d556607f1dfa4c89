using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The one lit look: sky and ground ambient by normal, a Lambert sun, exponential fog towards the sky,
/// and facets from screen-space derivatives so every shape reads as low-poly.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 fragPos; out vec3 fragNormal; out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPos; in vec3 fragNormal; in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir, sunColor, skyAmbient, groundAmbient, viewPos, fogColor;
        uniform float fogDensity; uniform int flatShade;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            if (flatShade == 1) {
                vec3 f = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
                if (dot(f, n) < 0.0) f = -f;
                n = f;
            }
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec4 base = colDiffuse * fragColor;
            vec3 c = base.rgb * (amb + sunColor * ndl);
            float fog = 1.0 - exp(-fogDensity * length(viewPos - fragPos));
            finalColor = vec4(mix(c, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    private readonly int sunDir, sunColor, skyAmbient, groundAmbient, viewPos, fogColor, fogDensity, flatShade;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile; see the raylib log above.");
        sunDir = GetShaderLocation(Shader, "sunDir");
        sunColor = GetShaderLocation(Shader, "sunColor");
        skyAmbient = GetShaderLocation(Shader, "skyAmbient");
        groundAmbient = GetShaderLocation(Shader, "groundAmbient");
        viewPos = GetShaderLocation(Shader, "viewPos");
        fogColor = GetShaderLocation(Shader, "fogColor");
        fogDensity = GetShaderLocation(Shader, "fogDensity");
        flatShade = GetShaderLocation(Shader, "flatShade");
    }

    public Shader Shader { get; }

    public void SetFrame(Vector3 towardsSun, Vector3 sun, Vector3 sky, Vector3 ground, Vector3 eye, Vector3 fog, float density, bool faceted)
    {
        SetShaderValue(Shader, sunDir, Vector3.Normalize(towardsSun), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, sunColor, sun, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, skyAmbient, sky, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, groundAmbient, ground, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogDensity, density, ShaderUniformDataType.Float);
        SetShaderValue(Shader, flatShade, faceted ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void Dispose() => UnloadShader(Shader);
}
