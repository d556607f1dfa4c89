using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Furrow.Engine.Color;
using EImage = Furrow.Engine.Image;
using EText = Furrow.Engine.Text;
using ETexture = Furrow.Engine.Texture;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Furrow.Desktop.Rendering;

/// <summary>Draws the runtime's widgets from its draw list, scaled from the 1280 × 720 reference layout into the window.</summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const int FontBase = 64;
    private readonly Font regular;
    private readonly Font bold;
    private readonly Dictionary<ETexture, (Texture2D Gpu, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiDrawItem> items = new();

    public UiRenderer(string fontFolder)
    {
        regular = LoadFont(Path.Combine(fontFolder, "DejaVuSans.ttf"));
        bold = LoadFont(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"));
    }

    private static Font LoadFont(string path)
    {
        if (File.Exists(path))
        {
            // ASCII, Latin-1 and a few signs: enough for menus and briefings
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2022, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2190, 0x2192, 0x2191, 0x2193, 0x2212, 0x2713, 0x2039, 0x203A]).ToArray();
            var font = Raylib.LoadFontEx(path, FontBase, codepoints, codepoints.Length);
            if (IsFontValid(font))
            {
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }
        return GetFontDefault();
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        var scale = UiLayout.Scale(width, height);
        runtime.Ui.DrawList(items);
        foreach (var item in items)
        {
            var r = scale.ToScreen(item.Rect);
            var rect = new RRect(r.X, r.Y, r.Width, r.Height);
            switch (item.Widget)
            {
                case Panel p:
                    DrawPanel(rect, scale.ToScreen(p.CornerRadius), item.Color, p.GameObject.GetComponent<Selectable>());
                    break;
                case EText t:
                    DrawTextIn(t, rect, scale.Factor, runtime.Ui.TextScale, item.Color);
                    break;
                case EImage img:
                    Icons.Draw(img.Sprite, rect, SceneRenderer.ToRaylib(item.Color));
                    break;
                case RawImage raw when raw.Texture != null:
                    var tex = Upload(raw.Texture);
                    DrawTexturePro(tex, new RRect(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0, SceneRenderer.ToRaylib(item.Color));
                    break;
                case Slider s:
                    DrawSlider(s, rect, item.Alpha);
                    break;
            }
        }
        if (runtime.Ui.NoticeText is { } notice) DrawNotice(notice, scale, runtime.Ui.TextScale);
    }

    /// <summary>A dark pill near the top with the notice in light letters: readable over sky, snow and grass.</summary>
    private void DrawNotice(string text, UiScale scale, float textScale)
    {
        var size = 24 * scale.Factor * textScale;
        var w = MeasureTextEx(regular, text, size, size * 0.02f).X;
        var pad = 18 * scale.Factor;
        var centre = scale.ToScreen(new Vector2(UiLayout.ReferenceWidth / 2, 110));
        var box = new RRect(centre.X - w / 2 - pad, centre.Y - size * 0.6f - pad / 2, w + pad * 2, size * 1.2f + pad);
        DrawRectangleRounded(box, 0.5f, 8, new RColor(16, 21, 28, 230));
        DrawTextEx(regular, text, new Vector2(MathF.Round(box.X + pad), MathF.Round(box.Y + pad / 2)), size, size * 0.02f, new RColor(255, 243, 214, 255));
    }

    private static void DrawPanel(RRect rect, float radius, EColor color, Selectable? control)
    {
        var roundness = Math.Clamp(radius * 2 / MathF.Max(1, MathF.Min(rect.Width, rect.Height)), 0, 1);
        var c = SceneRenderer.ToRaylib(color);
        var button = control as Button;
        if (control is { IsFocused: true })
        {
            // the keyboard and pad focus: a dark ring and a bright one, seen on light and dark ground alike
            var ring = new RRect(rect.X - 6, rect.Y - 6, rect.Width + 12, rect.Height + 12);
            var ringRound = Math.Clamp((radius + 6) * 2 / MathF.Max(1, MathF.Min(ring.Width, ring.Height)), 0, 1);
            DrawRectangleRoundedLinesEx(ring, ringRound, 8, 5, new RColor(20, 24, 30, (int)(c.A * 0.9f)));
            DrawRectangleRoundedLinesEx(ring, ringRound, 8, 3, new RColor((byte)255, (byte)200, (byte)40, c.A));
        }
        if (button != null)
        {
            // a darker lip under buttons gives them depth
            var lip = new RRect(rect.X, rect.Y + 3, rect.Width, rect.Height);
            DrawRectangleRounded(lip, roundness, 8, new RColor(0, 0, 0, (int)(c.A * 0.35f)));
        }
        DrawRectangleRounded(rect, roundness, 8, c);
        if (button is { IsHovered: true, Interactable: true })
            DrawRectangleRoundedLinesEx(rect, roundness, 8, 2, new RColor(255, 255, 255, (int)(c.A * 0.8f)));
    }

    private void DrawTextIn(EText t, RRect rect, float factor, float textScale, EColor color)
    {
        if (string.IsNullOrEmpty(t.Value)) return;
        var font = t.Bold ? bold : regular;
        var own = t.FontSize * factor;
        // the player's text size, stepped down where the box cannot hold it, never below the text's own size
        var size = own * textScale;
        Line[] lines;
        while (true)
        {
            lines = Layout(t, font, size, size * 0.02f, rect.Width);
            if (size <= own || lines.Length * size * TextWrap.LineHeight <= MathF.Max(rect.Height, own * 1.15f) * 1.02f) break;
            size = MathF.Max(own, size - own * 0.1f);
        }
        var spacing = size * 0.02f;
        var lineHeight = size * TextWrap.LineHeight;
        var total = lines.Length * lineHeight;
        var y = rect.Y + (rect.Height - total) * t.AlignY;
        var c = SceneRenderer.ToRaylib(color);
        foreach (var line in lines)
        {
            var x = rect.X + (rect.Width - line.Width) * t.AlignX;
            fixed (byte* text = line.Utf8) DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, c);
            y += lineHeight;
        }
    }

    /// <summary>A text's lines as raylib takes them (UTF-8, ended by a zero) with their widths.</summary>
    private readonly record struct Line(byte[] Utf8, float Width);

    private readonly Dictionary<EText, (string Value, float Size, float Width, bool Bold, Line[] Lines)> layouts = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The wrapped lines of a text, worked out again only when its words, size, width or weight changed: wrapping
    /// and measuring make strings, and a HUD drawn every frame would otherwise make them every frame.
    /// </summary>
    private Line[] Layout(EText t, Font font, float size, float spacing, float width)
    {
        if (layouts.TryGetValue(t, out var known) && string.Equals(known.Value, t.Value, StringComparison.Ordinal) && known.Size == size && known.Width == width && known.Bold == t.Bold)
            return known.Lines;
        PruneLayouts();
        var lines = Lines(font, t.Value, size, spacing, width);
        layouts[t] = (t.Value, size, width, t.Bold, lines);
        return lines;
    }

    private readonly List<EText> gone = new();
    private int laidOut;

    // the texts of scenes gone: a text keeps its object, and so its whole scene, alive while it is held here
    private void PruneLayouts()
    {
        if (++laidOut < 64 || layouts.Count < 128) return;
        laidOut = 0;
        gone.Clear();
        foreach (var t in layouts.Keys)
            if (t.IsDestroyed) gone.Add(t);
        foreach (var t in gone) layouts.Remove(t);
        gone.Clear();
    }

    // apart from the look-up: a lambda's captured parameters would make its closure on every call, found or not
    private static Line[] Lines(Font font, string text, float size, float spacing, float width) =>
        Wrap(font, text, size, spacing, width).Select(l =>
        {
            // a no-break space holds words together in the wrap; raylib draws it with no width, so it is drawn as a space
            l = l.Replace('\u00A0', ' ');
            var utf8 = new byte[System.Text.Encoding.UTF8.GetByteCount(l) + 1];
            System.Text.Encoding.UTF8.GetBytes(l, utf8);
            return new Line(utf8, MeasureTextEx(font, l, size, spacing).X);
        }).ToArray();

    /// <summary>Breaks text into lines that fit the width, at spaces; explicit newlines are kept.</summary>
    internal static List<string> Wrap(Font font, string text, float size, float spacing, float width) =>
        TextWrap.Lines(text, width, line => MeasureTextEx(font, line.Replace('\u00A0', ' '), size, spacing).X);

    private static void DrawSlider(Slider s, RRect rect, float alpha)
    {
        RColor C(EColor c) => SceneRenderer.ToRaylib(c.WithAlpha(c.A * alpha));
        DrawRectangleRounded(rect, 1f, 8, C(s.BackgroundColor));
        var t = s.NormalizedValue;
        var fill = s.Vertical
            ? new RRect(rect.X, rect.Y + rect.Height * (1 - t), rect.Width, rect.Height * t)
            : new RRect(rect.X, rect.Y, rect.Width * t, rect.Height);
        if (fill.Width > 0 && fill.Height > 0) DrawRectangleRounded(fill, 1f, 8, C(s.FillColor));
        var knob = MathF.Min(rect.Width, rect.Height) * 0.75f;
        var centre = s.Vertical ? new Vector2(rect.X + rect.Width / 2, fill.Y) : new Vector2(rect.X + fill.Width, rect.Y + rect.Height / 2);
        DrawCircleV(centre, knob, C(s.HandleColor));
    }

    private Texture2D Upload(ETexture texture)
    {
        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version) return entry.Gpu;
        if (textures.ContainsKey(texture) && (entry.Gpu.Width != texture.Width || entry.Gpu.Height != texture.Height))
        {
            UnloadTexture(entry.Gpu);
            textures.Remove(texture);
        }
        if (!textures.TryGetValue(texture, out entry))
        {
            var image = GenImageColor(Math.Max(1, texture.Width), Math.Max(1, texture.Height), new RColor(0, 0, 0, 0));
            entry = (LoadTextureFromImage(image), -1);
            UnloadImage(image);
            SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
        }
        if (texture.Pixels.Length == texture.Width * texture.Height * 4) UpdateTexture(entry.Gpu, texture.Pixels);
        textures[texture] = (entry.Gpu, texture.Version);
        return entry.Gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in textures.Values) UnloadTexture(gpu);
        if (regular.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(regular);
        if (bold.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(bold);
    }
}
