using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The one lit look: sky and ground ambient by normal, a Lambert sun, exponential fog towards the sky, every
/// triangle flat. Meshes come with face normals (<see cref="GpuMeshes.Faceted"/>), so a triangle's light is one
/// colour worked out per vertex and passed flat; at high the fog (and the sun's shadow) is per pixel, below it the
/// fog is worked out per vertex too. Software rendering pays for every instruction of the pixel shader on every
/// pixel: high's is a length, an exp and a mix (and four shadow taps), the cheap one a mix alone.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir, sunColor, skyAmbient, groundAmbient, viewPos;
        flat out vec4 litColor; flat out vec3 sunPart; out vec3 fromEye;
        #ifdef VERTEX_FOG
        uniform float fogDensity; out float fogAmount;
        #endif
        void main() {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec4 base = colDiffuse * vertexColor;
            litColor = vec4(base.rgb * (amb + sunColor * ndl), base.a);
            sunPart = base.rgb * sunColor * ndl;
            fromEye = vec3(matModel * vec4(vertexPosition, 1.0)) - viewPos;
        #ifdef VERTEX_FOG
            fogAmount = clamp(1.0 - exp(-fogDensity * length(fromEye)), 0.0, 1.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // the same light for many copies of one mesh in one draw: the model matrix comes per instance, mvp is view × projection
    // (at a fixed attribute location: a mesh's vertex array keeps the per-instance step of the location it was drawn
    // with, and the shadow map's depth shader draws the same meshes, so both must put the matrix in the same place)
    private const string InstancedVertex = """
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor; layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir, sunColor, skyAmbient, groundAmbient, viewPos;
        flat out vec4 litColor; flat out vec3 sunPart; out vec3 fromEye;
        #ifdef VERTEX_FOG
        uniform float fogDensity; out float fogAmount;
        #endif
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal); // things are turned and moved, not stretched
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec4 base = colDiffuse * vertexColor;
            litColor = vec4(base.rgb * (amb + sunColor * ndl), base.a);
            sunPart = base.rgb * sunColor * ndl;
            fromEye = world.xyz - viewPos;
        #ifdef VERTEX_FOG
            fogAmount = clamp(1.0 - exp(-fogDensity * length(fromEye)), 0.0, 1.0);
        #endif
            gl_Position = mvp * world;
        }
        """;

    // below high: no sun shadows, and the fog worked out at the corners and blended across, so a pixel costs one mix
    private const string VertexFogFragment = """
        #version 330
        flat in vec4 litColor; in float fogAmount;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(mix(litColor.rgb, fogColor, fogAmount), litColor.a); }
        """;

    private const string Fragment = """
        #version 330
        flat in vec4 litColor; flat in vec3 sunPart; in vec3 fromEye;
        uniform vec3 fogColor; uniform float fogDensity; uniform vec3 viewPos;
        uniform int shadows; uniform mat4 lightVP; uniform sampler2D shadowMap; uniform float shadowTexel;
        out vec4 finalColor;
        void main() {
            vec3 rgb = litColor.rgb;
            if (shadows == 1 && dot(sunPart, sunPart) > 0.0) {
                vec4 lp = lightVP * vec4(fromEye + viewPos, 1.0);
                vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0) {
                    // four taps half a texel apart: edges a texel or two soft, at a quarter of a 3 x 3 filter's cost
                    float z = p.z - 0.0006, lit = 0.0;
                    lit += z > texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r ? 0.0 : 0.25;
                    lit += z > texture(shadowMap, p.xy + vec2(0.5, -0.5) * shadowTexel).r ? 0.0 : 0.25;
                    lit += z > texture(shadowMap, p.xy + vec2(-0.5, 0.5) * shadowTexel).r ? 0.0 : 0.25;
                    lit += z > texture(shadowMap, p.xy + vec2(0.5, 0.5) * shadowTexel).r ? 0.0 : 0.25;
                    rgb -= sunPart * (1.0 - lit);
                }
            }
            float fog = 1.0 - exp(-fogDensity * length(fromEye));
            finalColor = vec4(mix(rgb, fogColor, clamp(fog, 0.0, 1.0)), litColor.a);
        }
        """;

    private readonly int sunDir, sunColor, skyAmbient, groundAmbient, viewPos, fogColor, fogDensity, shadows, lightVP, shadowMap, shadowTexel;

    /// <summary>
    /// The lit shader for one mesh a draw, or (<paramref name="instanced"/>) for many copies of one mesh a draw; with
    /// <paramref name="vertexFog"/> the cheap form (fog per vertex, no shadows) that the lower qualities draw with.
    /// </summary>
    public unsafe LitShader(bool instanced = false, bool vertexFog = false)
    {
        var head = vertexFog ? "#version 330\n#define VERTEX_FOG\n" : "#version 330\n";
        Shader = LoadShaderFromMemory(head + (instanced ? InstancedVertex : Vertex), vertexFog ? VertexFogFragment : Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile; see the raylib log above.");
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        sunDir = GetShaderLocation(Shader, "sunDir");
        sunColor = GetShaderLocation(Shader, "sunColor");
        skyAmbient = GetShaderLocation(Shader, "skyAmbient");
        groundAmbient = GetShaderLocation(Shader, "groundAmbient");
        viewPos = GetShaderLocation(Shader, "viewPos");
        fogColor = GetShaderLocation(Shader, "fogColor");
        fogDensity = GetShaderLocation(Shader, "fogDensity");
        shadows = GetShaderLocation(Shader, "shadows");
        lightVP = GetShaderLocation(Shader, "lightVP");
        shadowMap = GetShaderLocation(Shader, "shadowMap");
        shadowTexel = GetShaderLocation(Shader, "shadowTexel");
    }

    /// <summary>The texture unit the shadow map is bound to: one raylib's material maps leave alone.</summary>
    public const int ShadowSlot = 10;

    /// <summary>Shadows from the sun's depth map for this frame (its view-projection in raylib's layout), or none.</summary>
    public void SetShadows(bool on, Matrix4x4 sunViewProjection = default, float texel = 0)
    {
        SetShaderValue(Shader, shadows, on ? 1 : 0, ShaderUniformDataType.Int);
        if (!on) return;
        SetShaderValueMatrix(Shader, lightVP, sunViewProjection);
        SetShaderValue(Shader, shadowMap, ShadowSlot, ShaderUniformDataType.Int);
        SetShaderValue(Shader, shadowTexel, texel, ShaderUniformDataType.Float);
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
