using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Furrow.Engine;

/// <summary>
/// The advance widths of a TrueType font, read from its file, so that game code can lay text out without a
/// graphics library: a panel can be made to fit the text it is given. Widths come out as the window's renderer
/// measures them (the font loaded at 64 px, the letters a fiftieth of the size apart).
/// </summary>
public sealed class FontMetrics
{
    private const int BaseSize = 64;
    private readonly Dictionary<int, int> advances;
    private readonly int fallback;

    private FontMetrics(Dictionary<int, int> advances, int fallback)
    {
        this.advances = advances;
        this.fallback = fallback;
    }

    private static readonly ConcurrentDictionary<string, FontMetrics?> loaded = new();

    /// <summary>The font at that path, read once; null where the file is missing or not a font this can read.</summary>
    public static FontMetrics? Load(string path) => loaded.GetOrAdd(Path.GetFullPath(path), Read);

    /// <summary>How wide the text is at that letter height, in the same units.</summary>
    public float Width(string text, float size)
    {
        if (text.Length == 0) return 0;
        var sum = 0;
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            sum += advances.TryGetValue(c, out var a) ? a : fallback;
            count++;
        }
        return sum * size / BaseSize + (count - 1) * size * 0.02f;
    }

    /// <summary>The lines the text breaks into at that size and width, as the renderer breaks them.</summary>
    public List<string> Wrap(string text, float size, float width) => TextWrap.Lines(text, width, s => Width(s, size));

    /// <summary>The height of the text broken into lines at that size and width (a line is 1.15 of the size).</summary>
    public float Height(string text, float size, float width) => Wrap(text, size, width).Count * size * TextWrap.LineHeight;

    private static FontMetrics? Read(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            return Parse(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException or FormatException)
        {
            return null;
        }
    }

    private static FontMetrics Parse(byte[] font)
    {
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at, 2));
        short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at, 2));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at, 4));

        var tables = new Dictionary<string, int>();
        int count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(font, record, 4)] = checked((int)U32(record + 8));
        }
        if (!tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            throw new FormatException("not a TrueType font with hhea, hmtx and cmap tables");

        // the renderer's font is scaled so that ascent to descent spans its pixel height
        var scale = (float)BaseSize / (S16(hhea + 4) - S16(hhea + 6));
        int metrics = U16(hhea + 34);
        int Advance(int glyph) => U16(hmtx + 4 * Math.Min(glyph, metrics - 1));

        var segments = -1;
        int subtables = U16(cmap + 2);
        for (var i = 0; i < subtables && segments < 0; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(record);
            var encoding = U16(record + 2);
            var at = cmap + checked((int)U32(record + 4));
            if ((platform == 3 && encoding == 1 || platform == 0) && U16(at) == 4) segments = at;
        }
        if (segments < 0) throw new FormatException("no Unicode character map of format 4");

        var advances = new Dictionary<int, int>();
        int segCount = U16(segments + 6) / 2;
        var ends = segments + 14;
        var starts = ends + segCount * 2 + 2;
        var deltas = starts + segCount * 2;
        var offsets = deltas + segCount * 2;
        for (var s = 0; s < segCount; s++)
        {
            int start = U16(starts + 2 * s), end = U16(ends + 2 * s), delta = S16(deltas + 2 * s), offset = U16(offsets + 2 * s);
            if (start == 0xFFFF) continue;
            for (var c = start; c <= end && c < 0x2800; c++)
            {
                int glyph;
                if (offset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(offsets + 2 * s + offset + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) advances[c] = (int)(Advance(glyph) * scale);
            }
        }
        // a letter the font lacks is drawn as its '?'
        return new FontMetrics(advances, advances.TryGetValue('?', out var q) ? q : BaseSize / 2);
    }
}

/// <summary>Breaking text into lines that fit a width, at spaces; explicit newlines are kept.</summary>
public static class TextWrap
{
    /// <summary>A line's height against the letter height.</summary>
    public const float LineHeight = 1.15f;

    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }
}
