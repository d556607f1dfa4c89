using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Draws every playing <see cref="ParticleEffect"/> as soft camera-facing sprites after the opaque scene: alpha
/// blended, furthest first, tested against the scene's depth but not writing it, so puffs overlap each other softly
/// and still hide behind the machines.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    /// <summary>The share of a particle's life over which it fades in, and the share at the end over which it fades out.</summary>
    private const float FadeIn = 0.08f, FadeOut = 0.4f;

    private readonly Texture2D puff;
    private readonly List<Sprite> sprites = new();

    private readonly record struct Sprite(float Distance, Vector3 Position, float Size, RColor Color);

    public ParticleRenderer()
    {
        // white in the middle, clear at the rim: tinted per effect
        var image = GenImageGradientRadial(32, 32, 0.35f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        puff = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(puff, TextureFilter.Bilinear);
    }

    /// <summary>Sprites drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>The camera the scene was drawn from, or null without one.</summary>
    public static Camera3D? ViewOf(Runtime runtime)
    {
        var cam = runtime.Rendering.ActiveCamera;
        if (cam == null) return null;
        var t = cam.Transform;
        return new Camera3D(t.Position, t.Position + t.Forward, t.Up, cam.FieldOfView, CameraProjection.Perspective);
    }

    /// <summary>Alpha of a particle at <paramref name="life"/> (0..1 of its lifetime), as a share of its effect's.</summary>
    public static float Fade(float life)
    {
        var fadeIn = Math.Clamp(life / FadeIn, 0f, 1f);
        var fadeOut = Math.Clamp((1f - life) / FadeOut, 0f, 1f);
        return fadeIn * fadeOut;
    }

    public void Draw(Runtime runtime)
    {
        Drawn = 0;
        if (ViewOf(runtime) is not { } camera) return;
        var cam = runtime.Rendering.ActiveCamera!;
        sprites.Clear();
        var effects = runtime.Particles.Effects;
        for (var i = 0; i < effects.Count; i++) // by index: a foreach over the read-only list boxes its enumerator
        {
            var effect = effects[i];
            var c = effect.Color;
            foreach (ref readonly var p in effect.Particles)
            {
                var alpha = c.A * Fade(p.Life);
                if (alpha <= 0.004f || p.Size <= 0) continue;
                var tint = SceneRenderer.ToRaylib(new Furrow.Engine.Color(c.R, c.G, c.B, alpha));
                sprites.Add(new Sprite(Vector3.DistanceSquared(p.Position, camera.Position), p.Position, p.Size, tint));
            }
        }
        if (sprites.Count == 0) return;
        sprites.Sort((a, b) => b.Distance.CompareTo(a.Distance));

        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        BeginMode3D(camera);
        BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var s in sprites) DrawBillboard(camera, puff, s.Position, s.Size, s.Color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        EndBlendMode();
        EndMode3D();
        Drawn = sprites.Count;
    }

    public void Dispose() => UnloadTexture(puff);
}
