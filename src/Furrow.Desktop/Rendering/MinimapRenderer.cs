/*
 * Paints the map back to front inside one scissor rectangle: frame, ground, terrain picture, north
 * mark, line markers, other markers, edge pointers, then labels. Draw runs once a frame and asks
 * the active map for items and label boxes, scaling them from reference to screen pixels just
 * before drawing. The terrain is the costly part, so it is baked on the CPU into a texture that is
 * kept until its key changes, and each frame only places and turns that texture. The font and
 * texture live on the GPU, so construction, drawing and Dispose all need the raylib window open.
 */
using System.Numerics;
using Furrow.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Furrow.Engine.Color;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Draws the active <see cref="Minimap"/> in its screen corner, over the 3D view and under the interface: the ground
/// colour, the terrain shaded by height and slope with its water, a frame, a north mark, and every marker in its shape
/// and colour with its label. The layout (rectangle, marker places and turns) comes from the kit in reference pixels.
/// </summary>
internal sealed class MinimapRenderer : IDisposable
{
    private const int FontBase = 32;
    /// <summary>
    /// Points towards the light, from −X and −Z, which is the picture's top left. Unit length makes
    /// its dot product with a normal the cosine between them.
    /// </summary>
    private static readonly Vector3 LightFrom = Vector3.Normalize(new Vector3(-0.6f, 1.2f, -0.8f));

    /// <summary>
    /// Reused each frame to avoid allocating. Draw does not clear either list, so it relies on
    /// CollectItems and LayoutLabels to replace what they hold.
    /// </summary>
    private readonly List<MinimapItem> items = new();
    private readonly List<MinimapLabel> labels = new();
    private Func<string, float, float>? measure; // made once: a lambda that reads the font is a new delegate each frame
    private readonly Font font;
    private readonly bool ownsFont;
    private Texture2D terrain;
    /// <summary>
    /// What the current texture was built from. Non-null also means that `terrain` holds a loaded
    /// texture, which both DrawTerrain and Dispose check before unloading.
    /// </summary>
    private (HeightGrid Grid, float[] Heights, float Water, bool ShowWater, EColor Ground)? terrainKey;

    public MinimapRenderer(string fontFolder)
    {
        var path = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        if (File.Exists(path))
        {
            font = LoadFontEx(path, FontBase, null, 0);
            ownsFont = IsFontValid(font);
        }
        if (!ownsFont) font = GetFontDefault();
        else SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Markers drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void Draw(Runtime runtime, int width, int height)
    {
        Drawn = 0;
        var map = runtime.Minimaps.Active;
        if (map == null || !map.IsActiveAndEnabled) return;
        var scale = UiLayout.Scale(width, height);
        var r = scale.ToScreen(map.ScreenRect);
        var rect = new RRect(r.X, r.Y, r.Width, r.Height);
        var border = MathF.Max(2f, scale.ToScreen(3f));

        // Drawn before the scissor starts because the border lies outside the map's rectangle; the
        // background then covers all but the rim.
        DrawRectangleRec(new RRect(r.X - border, r.Y - border, r.Width + 2 * border, r.Height + 2 * border), SceneRenderer.ToRaylib(map.FrameColor));
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        DrawRectangleRec(rect, SceneRenderer.ToRaylib(map.Background));
        if (map.Terrain is { } grid && !grid.IsDestroyed) DrawTerrain(map, grid, scale);

        // Turned shapes go through DrawTriangle, which would drop any whose winding faces away.
        Rlgl.DisableBackfaceCulling();
        DrawNorth(map, scale);
        map.CollectItems(items);
        var targetMarked = false;
        // fences and the like first, under the marks
        foreach (var item in items)
        {
            if (item.Marker.Shape != MarkerShape.Line) continue;
            var a = item.RotationDegrees * MathF.PI / 180f;
            // Half the line as a screen vector: 0 degrees points up, 90 right. Size / Range turns
            // metres into reference pixels, so a 10 m fence on a 200 pixel map showing 100 m
            // reaches 10 pixels each way from its middle. The floor on Range avoids dividing by
            // zero.
            var along = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * scale.ToScreen(item.Marker.Length * map.Size / MathF.Max(1e-3f, map.Range) / 2);
            var mid = scale.ToScreen(item.Position);
            DrawLineEx(mid - along, mid + along, MathF.Max(1f, scale.ToScreen(item.Marker.Size)), SceneRenderer.ToRaylib(item.Marker.Color));
        }
        foreach (var item in items)
        {
            if (item.Marker.Shape == MarkerShape.Line) continue;
            var at = scale.ToScreen(item.Position);
            var size = scale.ToScreen(item.Marker.Size);
            DrawMarker(item.Marker.Shape, at, size, item.RotationDegrees, SceneRenderer.ToRaylib(item.Marker.Color));
            // Line markers were skipped above, so a target that carries only a line still gets the
            // centre arrow below.
            if (map.Target != null && item.Marker.Transform == map.Target) targetMarked = true;
        }
        // the followed object shows at the centre even when it carries no marker of its own
        if (!targetMarked && map.Target is { IsDestroyed: false } target)
        {
            // Clockwise degrees from north (−Z): forward (0, 0, −1) gives 0 and (1, 0, 0) gives
            // 90. Taking off the map's turn makes it an angle on screen.
            var heading = MathF.Atan2(target.Forward.X, -target.Forward.Z) * 180f / MathF.PI - map.MapRotation;
            DrawMarker(MarkerShape.Arrow, scale.ToScreen(map.ScreenRect.Center), scale.ToScreen(12f), heading, RColor.White);
        }
        foreach (var item in items)
        {
            if (!item.Clamped) continue;
            // a goal held on the edge points the way to it
            var at = scale.ToScreen(item.Position);
            var a = item.TowardsDegrees * MathF.PI / 180f;
            // Starts at the marker's centre and moves out past half its size, so the pointer sits
            // beyond the marker rather than on it.
            var tip = at + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * scale.ToScreen(item.Marker.Size * 0.5f + Minimap.EdgeArrowRoom * 0.6f);
            DrawMarker(MarkerShape.Triangle, tip, scale.ToScreen(9f), item.TowardsDegrees, SceneRenderer.ToRaylib(item.Marker.Color));
        }
        map.LayoutLabels(items, labels, measure ??= (text, size) => MeasureTextEx(font, text, size, 0).X);
        foreach (var label in labels)
            Label(label.Text, scale.ToScreen(label.Box.Position), scale.ToScreen(label.FontSize));
        // raylib batches its draws, while culling changes at once. Without this flush the waiting
        // triangles would be drawn with culling back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndScissorMode();
        // Counts collected items, lines included, but not the centre arrow or the edge pointers.
        Drawn = items.Count;
    }

    private void DrawTerrain(Minimap map, HeightGrid grid, UiScale scale)
    {
        // The heights array is compared by reference, so a different array causes a rebuild, as
        // does a change of water level, water visibility or ground colour.
        var key = (grid, grid.Heights, map.WaterLevel, map.ShowWater, map.Background);
        if (terrainKey != key)
        {
            if (terrainKey != null) UnloadTexture(terrain);
            terrain = BuildTerrain(grid, map);
            terrainKey = key;
        }
        var t = grid.Transform;
        var s = t.LossyScale;
        // Samples sit on cell corners, so 5 columns of 2 m cells span 8 m, not 10.
        var worldW = (grid.Columns - 1) * grid.CellSize * s.X;
        var worldD = (grid.Rows - 1) * grid.CellSize * s.Z;
        var perMetre = map.Size / MathF.Max(1e-3f, map.Range);
        var centre = scale.ToScreen(map.ScreenRect.Center + map.ToMap(t.Position));
        var w = scale.ToScreen(worldW * perMetre);
        var h = scale.ToScreen(worldD * perMetre);
        // The origin at half the size makes the picture turn about the grid's position, matching
        // BuildTerrain, which samples evenly on both sides of local zero.
        DrawTexturePro(terrain, new RRect(0, 0, terrain.Width, terrain.Height), new RRect(centre.X, centre.Y, w, h),
            new Vector2(w / 2, h / 2), -map.MapRotation, RColor.White);
    }

    /// <summary>
    /// A picture of the height grid, north (−Z) at the top: the map's ground colour lit by the slope and lighter
    /// higher up, and water below the water level, darker where deeper.
    /// </summary>
    private static Texture2D BuildTerrain(HeightGrid grid, Minimap map)
    {
        var cols = grid.Columns;
        var rows = grid.Rows;
        var pixels = Math.Clamp(Math.Max(cols, rows) * 4, 16, 256);
        // The longer side gets four pixels per sample, held to 16..256, and the shorter keeps the
        // proportion: 65 by 33 samples gives 256 by 129.
        int tw = cols >= rows ? pixels : Math.Max(4, pixels * cols / rows), th = rows >= cols ? pixels : Math.Max(4, pixels * rows / cols);
        float halfX = (cols - 1) / 2f * grid.CellSize, halfZ = (rows - 1) / 2f * grid.CellSize;
        float low = float.MaxValue, high = float.MinValue;
        foreach (var v in grid.Heights)
        {
            low = MathF.Min(low, v);
            high = MathF.Max(high, v);
        }
        // Height range of the land above the water or the lowest point, whichever is higher:
        // heights −2 to 6 with water shown at 0 give 6. The 0.5 floor covers flat or fully flooded
        // grids, where the range would be zero or negative.
        var span = MathF.Max(0.5f, high - MathF.Max(low, map.ShowWater ? map.WaterLevel : low));
        var ground = map.Background;
        var image = GenImageColor(tw, th, RColor.Blank);
        var step = grid.CellSize * 0.5f;
        for (var j = 0; j < th; j++)
        for (var i = 0; i < tw; i++)
        {
            // Samples at pixel centres: with halfX 8 and 16 pixels, x runs from −7.5 to 7.5. Row 0
            // falls at −Z, which puts north at the top.
            var x = -halfX + (i + 0.5f) / tw * 2 * halfX;
            var z = -halfZ + (j + 0.5f) / th * 2 * halfZ;
            var y = grid.SampleLocal(x, z);
            EColor c;
            if (map.ShowWater && y < map.WaterLevel)
            {
                // Full dark is reached 3 units down; 1.5 gives an even blend.
                var depth = Math.Clamp((map.WaterLevel - y) / 3f, 0f, 1f);
                c = Mix(new EColor(0.36f, 0.62f, 0.86f), new EColor(0.16f, 0.36f, 0.62f), depth);
            }
            else
            {
                // Slope from heights one cell apart, half a cell to each side. Near the rim these
                // probes reach past the grid, so SampleLocal must accept such positions.
                var dx = grid.SampleLocal(x + step, z) - grid.SampleLocal(x - step, z);
                var dz = grid.SampleLocal(x, z + step) - grid.SampleLocal(x, z - step);
                var normal = Vector3.Normalize(new Vector3(-dx, 2 * step, -dz));
                // Flat ground gets about 1.03 (0.72 + 0.4 × 0.77); slopes facing the light go up
                // to 1.12 and those turned away get darker.
                var light = 0.72f + 0.4f * Vector3.Dot(normal, LightFrom);
                var up = Math.Clamp((y - MathF.Max(low, map.WaterLevel)) / span, 0f, 1f);
                var tone = Mix(ground, new EColor(0.78f, 0.74f, 0.6f), up * 0.55f);
                c = new EColor(tone.R * light, tone.G * light, tone.B * light);
            }
            ImageDrawPixel(ref image, i, j, SceneRenderer.ToRaylib(c with { A = 1f }));
        }
        var texture = LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the CPU copy can go.
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private void DrawNorth(Minimap map, UiScale scale)
    {
        var at = scale.ToScreen(map.NorthMark);
        var size = scale.ToScreen(14f);
        var extent = MeasureTextEx(font, "N", size, 0);
        DrawCircleV(at, size * 0.72f, new RColor(20, 20, 20, 150));
        DrawTextEx(font, "N", at - extent / 2, size, 0, new RColor(255, 255, 255, 230));
    }

    /// <summary>
    /// Draws each shape twice, first dark and slightly larger, which leaves a rim around the
    /// colour. The 1.5 is in screen pixels and does not grow with the interface scale.
    /// </summary>
    private static void DrawMarker(MarkerShape shape, Vector2 at, float size, float degrees, RColor color)
    {
        var dark = new RColor(25, 25, 25, 220);
        var half = size / 2;
        switch (shape)
        {
            case MarkerShape.Circle:
                DrawCircleV(at, half + 1.5f, dark);
                DrawCircleV(at, half, color);
                break;
            case MarkerShape.Square:
                DrawRectangleRec(new RRect(at.X - half - 1.5f, at.Y - half - 1.5f, size + 3, size + 3), dark);
                DrawRectangleRec(new RRect(at.X - half, at.Y - half, size, size), color);
                break;
            case MarkerShape.Triangle:
                Polygon(at, half * 1.3f + 1.5f, degrees, dark, Triangle);
                Polygon(at, half * 1.3f, degrees, color, Triangle);
                break;
            // Any shape without a case becomes an arrow; Draw keeps lines from getting here.
            default:
                Polygon(at, half * 1.25f + 1.5f, degrees, dark, Arrow);
                Polygon(at, half * 1.25f, degrees, color, Arrow);
                break;
        }
    }

    // unit outlines pointing up (−y), as triangle fans from the first point
    private static readonly Vector2[] Triangle = [new(0, -1), new(-0.7f, 0.75f), new(0.7f, 0.75f)];
    /// <summary>
    /// The third point is the notch in the tail. The outline is concave, yet a fan from the tip
    /// still fills it exactly, so the tip must stay first.
    /// </summary>
    private static readonly Vector2[] Arrow = [new(0, -1), new(-0.75f, 0.85f), new(0, 0.4f), new(0.75f, 0.85f)];

    /// <summary>
    /// Turns the outline clockwise on screen, where y runs down: the tip (0, −1) at 90 degrees
    /// lands on (1, 0). An outline of n points gives n − 2 triangles.
    /// </summary>
    private static void Polygon(Vector2 at, float radius, float degrees, RColor color, Vector2[] outline)
    {
        var a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        Vector2 Place(Vector2 p) => at + new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos) * radius;
        for (var i = 1; i + 1 < outline.Length; i++)
            DrawTriangle(Place(outline[0]), Place(outline[i]), Place(outline[i + 1]), color);
    }

    private void Label(string text, Vector2 at, float size)
    {
        DrawTextEx(font, text, at + new Vector2(1, 1), size, 0, new RColor(0, 0, 0, 170));
        DrawTextEx(font, text, at, size, 0, new RColor(255, 255, 255, 235));
    }

    /// <summary>
    /// Does not clamp `t`, so callers keep it within 0..1.
    /// </summary>
    private static EColor Mix(EColor a, EColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public void Dispose()
    {
        if (terrainKey != null) UnloadTexture(terrain);
        // raylib owns its default font, so only a font loaded here is unloaded.
        if (ownsFont) UnloadFont(font);
    }
}
