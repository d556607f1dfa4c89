/*
 * Converts between PNG bytes and textures. Decoding walks the chunks after the signature, checks
 * the header as soon as it is met, gathers the compressed pixel data, and at the end chunk
 * inflates it, undoes the row filters and expands each pixel to RGBA. Refusals come back as null
 * with a reason, and damage found deeper down is thrown and turned into such a reason at the
 * public entry. Encoding runs the other way with one fixed layout: RGBA, unfiltered rows and a
 * single data chunk, each chunk closed by a CRC taken from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Furrow.Engine;

/// <summary>
/// PNG pictures to and from <see cref="Texture"/>s, for pictures that arrive over the network. Reads 8-bit
/// grey, grey with alpha, RGB, RGBA and palette pictures, not interlaced; anything else, a damaged file or one
/// larger than <see cref="MaxSide"/> on a side is refused with a reason, never an exception.
/// </summary>
public static class Png
{
    /// <summary>The largest side read, in pixels.</summary>
    public const int MaxSide = 4096;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The picture, or null and why not.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> file, out string? error)
    {
        try
        {
            return DecodeOrThrow(file, out error);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            // Reached when ZLibStream rejects corrupt data or Unfilter throws on a bad filter or
            // palette index. Exception types outside the filter above still reach the caller.
            error = "the PNG data is damaged (" + ex.Message + ")";
            return null;
        }
    }

    private static Texture? DecodeOrThrow(ReadOnlySpan<byte> file, out string? error)
    {
        error = null;
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature))
        {
            error = "it is not a PNG picture";
            return null;
        }
        // A colour type of -1 means no header has been seen yet, which the end chunk checks.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        var at = 8;
        while (true)
        {
            // A chunk takes 12 bytes besides its data: 4 for the length, 4 for the type and 4 for
            // the checksum.
            if (at + 12 > file.Length) { error = "the PNG data ends early"; return null; }
            var length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            // The sum is done in long because a length near int.MaxValue would overflow an int,
            // turn negative and pass the test.
            if (length < 0 || at + 12L + length > file.Length) { error = "a PNG chunk runs past the end"; return null; }
            var type = System.Text.Encoding.ASCII.GetString(file.Slice(at + 4, 4));
            var data = file.Slice(at + 8, length);
            // Moves to the next chunk before this one is handled: a 13-byte header chunk at 8 puts
            // the next at 33. Types without a case below are skipped this way.
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    // Must come before the reads below, which index as far as data[12].
                    if (length != 13) { error = "the PNG header is damaged"; return null; }
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                    {
                        error = $"the picture is {width} × {height} pixels; at most {MaxSide} a side is read";
                        return null;
                    }
                    if (data[8] != 8 || colorType is not (0 or 2 or 3 or 4 or 6) || data[12] != 0)
                    {
                        error = "only 8-bit, non-interlaced PNG pictures are read";
                        return null;
                    }
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                case "IDAT":
                    // Pixel data may be split over several chunks that form one zlib stream, so
                    // they are joined here and inflated only at the end chunk. The cap applies to
                    // the compressed total.
                    if (idat.Length + length > 64L * 1024 * 1024) { error = "the PNG data is too large"; return null; }
                    idat.Write(data);
                    break;
                case "IEND":
                    return colorType < 0
                        ? Fail(out error, "the PNG has no header")
                        : Unfilter(idat.ToArray(), width, height, colorType, palette, paletteAlpha, out error);
            }
        }
    }

    private static Texture? Fail(out string error, string reason)
    {
        error = reason;
        return null;
    }

    private static Texture? Unfilter(byte[] compressed, int width, int height, int colorType, byte[]? palette, byte[]? paletteAlpha, out string? error)
    {
        error = null;
        // Samples are 8 bits, so this is also the number of bytes per pixel; a palette pixel is a
        // single index.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        if (colorType == 3 && palette == null) return Fail(out error!, "a palette picture without its palette");
        var stride = width * channels;
        // Each row carries one filter byte before its pixels. With both sides at most 4096 the
        // largest size is 16385 × 4096 = 67,112,960, well inside an int.
        var raw = new byte[(stride + 1) * height];
        using (var inflate = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            // Read may return fewer bytes than asked for, so it repeats until the buffer is full;
            // 0 means the stream ended first.
            var read = 0;
            while (read < raw.Length)
            {
                var n = inflate.Read(raw, read, raw.Length - read);
                if (n == 0) return Fail(out error!, "the PNG pixel data ends early");
                read += n;
            }
        }
        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var dst = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // Neighbours are the already restored bytes one pixel to the left (a), one row up
                // (b) and up-left (c), with 0 outside the picture. This is why rows go top to
                // bottom and bytes left to right.
                int a = x >= channels ? rows[dst + x - channels] : 0;
                int b = y > 0 ? rows[dst - stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[dst - stride + x - channels] : 0;
                var value = raw[src + x];
                // The byte casts wrap modulo 256, as the filters require: 200 + 100 gives 44. The
                // average is taken on ints, so a + b keeps its carry.
                rows[dst + x] = filter switch
                {
                    0 => value,
                    1 => (byte)(value + a),
                    2 => (byte)(value + b),
                    3 => (byte)(value + (a + b) / 2),
                    4 => (byte)(value + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
            }
        }
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var p = i * channels;
            var o = i * 4;
            switch (colorType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[p]; rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[p]; rgba[o + 3] = rows[p + 1]; break;
                case 2: rgba[o] = rows[p]; rgba[o + 1] = rows[p + 1]; rgba[o + 2] = rows[p + 2]; rgba[o + 3] = 255; break;
                case 6: Array.Copy(rows, p, rgba, o, 4); break;
                case 3:
                    var index = rows[p];
                    // A 12-byte palette holds four colours: index 3 ends at byte 11 and passes,
                    // index 4 would need byte 14 and is refused.
                    if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException("a palette index past the palette");
                    rgba[o] = palette[index * 3];
                    rgba[o + 1] = palette[index * 3 + 1];
                    rgba[o + 2] = palette[index * 3 + 2];
                    // The alpha list may be shorter than the palette; entries beyond it are
                    // opaque.
                    rgba[o + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                    break;
            }
        }
        return new Texture(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 50, b = 60, c
        // = 52 the estimate is 58, the distances are 8, 2 and 6, and b wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The texture as an RGBA PNG file.</summary>
    public static byte[] Encode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var stride = texture.Width * 4;
        // The first byte of each row stays 0, meaning no filter, so pixels are copied in one byte
        // further on.
        var raw = new byte[(stride + 1) * texture.Height];
        for (var y = 0; y < texture.Height; y++)
            Array.Copy(texture.Pixels, y * stride, raw, y * (stride + 1) + 1, stride);
        using var compressed = new MemoryStream();
        // The deflater must be disposed before the buffer is read, since that writes out the last
        // compressed bytes.
        using (var deflate = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), texture.Height);
        // Bit depth 8 and colour type 6 (RGBA); the three bytes after them stay 0, the last
        // meaning not interlaced.
        header[8] = 8;
        header[9] = 6;
        using var file = new MemoryStream();
        file.Write(Signature);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        // Type and data share one array because the checksum covers both, but not the length,
        // which counts the data alone.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        file.Write(word);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Standard reflected CRC-32, one step per bit, lowest first. For n = 128, seven shifts
            // leave 1 and the eighth step yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
