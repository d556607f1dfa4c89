/*
 * Tests the PNG codec by a round trip, by a picture from another encoder, and by broken input.
 * Decode reports failure through a null result and an error text instead of an exception, so the
 * tests check both.
 */
namespace Furrow.Engine.Tests.Ui;

public sealed class PngTests
{
    /// <summary>
    /// Each channel follows its own formula, so swapped channels or shifted pixels would show up.
    /// The byte casts wrap: pixel 37 has red 259, stored as 3.
    /// </summary>
    private static Texture Checker(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            rgba[i * 4] = (byte)(i * 7);
            rgba[i * 4 + 1] = (byte)(i * 13 + 5);
            rgba[i * 4 + 2] = (byte)(255 - i);
            rgba[i * 4 + 3] = (byte)(i % 3 == 0 ? 255 : 128);
        }
        return new Texture(w, h, rgba);
    }

    [Fact]
    public void Encoded_pixels_decode_to_the_same_pixels()
    {
        var texture = Checker(17, 9);

        var back = Png.Decode(Png.Encode(texture), out var error);

        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal((17, 9), (back.Width, back.Height));
        Assert.Equal(texture.Pixels, back.Pixels);
    }

    [Fact]
    public void A_picture_drawn_by_another_program_decodes_with_its_row_filters()
    {
        // the promotion pictures are drawn by ImageMagick, which filters rows adaptively
        var file = Path.Combine(ContentRoot(), "promo", "pics", "furrow.png");

        var picture = Png.Decode(File.ReadAllBytes(file), out var error);

        Assert.Null(error);
        Assert.Equal((512, 512), (picture!.Width, picture.Height));
        var sky = picture.GetPixel(4, 4);
        Assert.InRange(sky.R, 0.9f, 1f); // the warm sky at the top
        Assert.InRange(sky.B, 0.1f, 0.3f);
        // Rows count from the top, so y = 500 of 512 is near the lower edge.
        var ground = picture.GetPixel(4, 500);
        Assert.InRange(ground.R, 0.4f, 0.55f); // brown earth at the bottom
    }

    [Fact]
    public void Damaged_or_unsupported_files_are_refused_with_a_reason()
    {
        var good = Png.Encode(Checker(8, 8));
        var huge = (byte[])good.Clone();
        // Byte 16 is the highest byte of the big-endian width, which turns 8 into 0x7F000008, over
        // two billion.
        huge[16] = 0x7F; // width far past the limit (the CRC is not what stops it)
        var cases = new Dictionary<string, byte[]>
        {
            ["not a PNG"] = "GIF89a...."u8.ToArray(),
            ["cut short"] = good[..(good.Length / 2)],
            ["a huge header"] = huge,
            ["no bytes"] = [],
        };
        foreach (var (what, bytes) in cases)
        {
            Assert.True(Png.Decode(bytes, out var error) == null, what);
            Assert.False(string.IsNullOrEmpty(error), what);
        }
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file, so the build output
    /// may sit at any depth below it.
    /// </summary>
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Furrow.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no repository above the test binaries");
    }
}
