/*
 * Draws an icon straight from raylib shapes, picked by sprite name and fitted to the given
 * rectangle. Most shapes scale with the shorter side and stay centred, while the arrows and the
 * fallback tile fill the whole rectangle and stretch with it.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Furrow.Desktop.Rendering;

/// <summary>Small vector icons that images name by sprite; an unknown name draws a plain rounded tile.</summary>
internal static class Icons
{
    public static void Draw(string? sprite, RRect r, RColor c)
    {
        var cx = r.X + r.Width / 2;
        var cy = r.Y + r.Height / 2;
        // In a 40 by 20 rectangle s is 20, so a circle gets radius 10 and does not spill over.
        var s = MathF.Min(r.Width, r.Height);
        switch (sprite)
        {
            case "lock":
                // Angles run clockwise on screen because y points down, so 180 to 360 is the upper
                // half: the shackle.
                DrawRing(new Vector2(cx, cy - s * 0.12f), s * 0.16f, s * 0.24f, 180, 360, 12, c);
                DrawRectangleRounded(new RRect(cx - s * 0.3f, cy - s * 0.1f, s * 0.6f, s * 0.45f), 0.25f, 4, c);
                break;
            case "circle":
                DrawCircleV(new Vector2(cx, cy), s / 2, c);
                break;
            case "arrow-up":
                // raylib wants triangle corners counter-clockwise on screen and culls the other
                // order; keep this when editing any arrow.
                DrawTriangle(new(cx, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height), c);
                break;
            case "arrow-down":
                DrawTriangle(new(r.X, r.Y), new(cx, r.Y + r.Height), new(r.X + r.Width, r.Y), c);
                break;
            case "arrow-left":
                DrawTriangle(new(r.X + r.Width, r.Y), new(r.X, cy), new(r.X + r.Width, r.Y + r.Height), c);
                break;
            case "arrow-right":
                DrawTriangle(new(r.X, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, cy), c);
                break;
            case "pause":
                DrawRectangleRec(new RRect(cx - s * 0.3f, cy - s * 0.35f, s * 0.2f, s * 0.7f), c);
                DrawRectangleRec(new RRect(cx + s * 0.1f, cy - s * 0.35f, s * 0.2f, s * 0.7f), c);
                break;
            case "spinner":
                // One turn a second, taken from the clock so no state is kept: at 0.25 s the 270
                // degree arc starts at 90.
                var a = (float)(GetTime() * 360 % 360);
                DrawRing(new Vector2(cx, cy), s * 0.35f, s * 0.5f, a, a + 270, 24, c);
                break;
            default:
                DrawRectangleRounded(r, 0.2f, 6, c);
                break;
        }
    }
}
