/*
 * Checks BoxMipmaps.Append on small gray-and-alpha images: the number of levels, the averaging and
 * the refusal of other formats. GrayAlpha builds each source image in native memory, Append
 * returns the image with the smaller levels placed behind the first, and each test that gets one
 * back unloads it in a finally block.
 */
using Partwise.Desktop.Rendering;
using Raylib_cs;

namespace Partwise.Tests.Window;

public sealed unsafe class BoxMipmapsTests
{
    /// <summary>
    /// The callback gets the byte index, not the pixel index: even bytes are gray, odd ones alpha.
    /// The buffer comes from Raylib's allocator because UnloadImage releases it with the matching
    /// free.
    /// </summary>
    private static Image GrayAlpha(int width, int height, Func<int, byte> value)
    {
        int length = width * height * 2;
        byte* data = (byte*)Raylib.MemAlloc((uint)length);
        for (int i = 0; i < length; i++) data[i] = value(i);
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(8, 2, 4)]
    [InlineData(4, 16, 5)]
    [InlineData(1024, 512, 11)]
    public void Appends_every_level_down_to_one_pixel_after_the_first(int width, int height, int levels)
    {
        var image = BoxMipmaps.Append(GrayAlpha(width, height, i => (byte)i));
        try
        {
            Assert.Equal((width, height, levels), (image.Width, image.Height, image.Mipmaps));
            // The first level is the image as it was.
            for (int i = 0; i < width * height * 2; i++) Assert.Equal((byte)i, ((byte*)image.Data)[i]);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void Each_pixel_is_its_four_pixels_above_averaged_across_then_down_rounding_halves_up()
    {
        // 2 x 2 pixels; the gray channel 0, 1 / 255, 254 and the alpha channel 10, 20 / 30, 41.
        byte[] source = [0, 10, 1, 20, 255, 30, 254, 41];
        var image = BoxMipmaps.Append(GrayAlpha(2, 2, i => source[i]));
        try
        {
            // The 2 x 2 level takes 2 * 2 * 2 = 8 bytes, so the 1 x 1 level starts at byte 8.
            var last = new ReadOnlySpan<byte>((byte*)image.Data + 8, 2);
            // Gray: (0, 1) → 1, (255, 254) → 255, (1, 255) → 128. Alpha: 15, 36 (35.5 up), then 26 (25.5 up).
            Assert.Equal([128, 26], last.ToArray());
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void Refuses_a_format_that_is_not_eight_bits_a_channel()
    {
        // Data stays null, so the format has to be refused before any pixel is read.
        var image = new Image { Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
        var e = Assert.Throws<ArgumentException>(() => BoxMipmaps.Append(image));
        Assert.Contains("UncompressedR32G32B32A32", e.Message);
    }
}
