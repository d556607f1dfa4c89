namespace Furrow.Engine;

/// <summary>
/// A widget that draws something in its object's <see cref="UiRect"/>. Disabling it hides it.
/// A graphic with <see cref="RaycastTarget"/> set takes the pointer: it passes a press to the nearest button,
/// slider or hold button on its object or above it, and otherwise blocks whatever lies below it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private protected Graphic() { }

    /// <summary>The colour (straight alpha); a control on the same object tints it by its state.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether this graphic takes the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A filled rectangle with rounded corners.</summary>
public sealed class Panel : Graphic
{
    public Panel() => Color = new Color(0.2f, 0.24f, 0.31f, 0.8f);

    /// <summary>Corner radius in reference pixels; the renderer limits it to half the shorter side.</summary>
    public float CornerRadius { get; set; } = 8f;
}

/// <summary>How text sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>A line or block of text. It does not take the pointer unless <see cref="Graphic.RaycastTarget"/> is set.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    /// <summary>The text shown; lines break at '\n'.</summary>
    public string Value { get; set; } = "";

    /// <summary>Same as <see cref="Value"/>, under the name scene data and game code use.</summary>
    public string text { get => Value; set => Value = value; }

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Where the text sits across the rectangle: 0 left, 0.5 centre, 1 right.</summary>
    public float AlignX => (int)Alignment % 3 / 2f;

    /// <summary>Where the text sits down the rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float AlignY => (int)Alignment / 3 / 2f;
}

/// <summary>A picture by sprite name, tinted by <see cref="Graphic.Color"/>; without a sprite it is a flat rectangle of that colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>The sprite's name among the game's generated pictures, or null for a plain rectangle.</summary>
    public string? Sprite { get; set; }
}

/// <summary>A picture from pixels made at run time (a downloaded promotion picture, the minimap), tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The pixels to show; nothing is drawn while it is null.</summary>
    public Texture? Texture { get; set; }
}

/// <summary>
/// Pixels owned by the engine: <see cref="Width"/> × <see cref="Height"/> RGBA bytes, rows from the top.
/// The renderer uploads a texture once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        SetPixels(width, height, rgba ?? new byte[Check(width, height)]);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Four bytes per pixel (red, green, blue, alpha), row after row from the top-left. Call <see cref="MarkChanged"/> after writing into it.</summary>
    public byte[] Pixels { get; private set; } = [];

    /// <summary>Bumped by every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the picture; <paramref name="rgba"/> must hold exactly width × height × 4 bytes.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        var length = Check(width, height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != length)
            throw new ArgumentException($"A {width} × {height} texture takes {length} bytes (4 per pixel, RGBA), not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    /// <summary>Tells the renderer that <see cref="Pixels"/> was written in place.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside this {Width} × {Height} texture.");
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    private static int Check(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} × {height} pixels cannot be made; give each side at least 1 pixel and at most 64 Mpx in all.");
        return width * height * 4;
    }
}
