using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// The mipmap chain of an image down to one pixel, each level the mean of 2 × 2 pixels of the one
/// above (across, then down), as the graphics card makes it, but on the CPU, so it can be made off
/// the window's thread.
/// </summary>
internal static unsafe class BoxMipmaps
{
    /// <summary>
    /// Takes an image of one level (8 bits a channel) and returns it with every level after it; the
    /// old image's memory is freed. The levels follow one another in the data, as uploading expects.
    /// </summary>
    public static Image Append(Image image)
    {
        int pixel = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => throw new ArgumentException($"mipmaps: pixel format {image.Format} is not 8 bits a channel", nameof(image)),
        };
        if (image.Mipmaps != 1 || image.Width < 1 || image.Height < 1)
            throw new ArgumentException($"mipmaps: the image must be one level of at least 1 × 1 pixels, not {image.Width} × {image.Height} with {image.Mipmaps} levels", nameof(image));

        int levels = 1 + (int)Math.Log2(Math.Max(image.Width, image.Height));
        long total = 0;
        for (int i = 0; i < levels; i++) total += (long)Level(image.Width, i) * Level(image.Height, i) * pixel;
        byte* data = (byte*)Raylib.MemAlloc((uint)total);
        long first = (long)image.Width * image.Height * pixel;
        new ReadOnlySpan<byte>(image.Data, (int)first).CopyTo(new Span<byte>(data, (int)first));
        byte* above = data;
        for (int i = 1, w = image.Width, h = image.Height; i < levels; i++)
        {
            byte* level = above + (long)w * h * pixel;
            Halve(above, w, h, level, pixel);
            above = level;
            (w, h) = (Level(w, 1), Level(h, 1));
        }
        var result = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = image.Format };
        Raylib.UnloadImage(image);
        return result;
    }

    // Halfway between two values, rounded as the software renderer's linear filter rounds (its
    // 8-bit weights): the atlas then comes out as the card's own mipmaps made it, to the bit.
    private static int Lerp(int a, int b) => a + ((b - a + 1) >> 1);

    private static int Level(int size, int level) => Math.Max(1, size >> level);

    /// <summary>One level from the one above: a side of one pixel stays one pixel, its pixel counted twice.</summary>
    private static void Halve(byte* from, int width, int height, byte* to, int pixel)
    {
        int w = Level(width, 1), h = Level(height, 1);
        for (int y = 0; y < h; y++)
        {
            byte* row0 = from + (long)Math.Min(2 * y, height - 1) * width * pixel;
            byte* row1 = from + (long)Math.Min(2 * y + 1, height - 1) * width * pixel;
            byte* target = to + (long)y * w * pixel;
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, width - 1) * pixel, x1 = Math.Min(2 * x + 1, width - 1) * pixel;
                for (int c = 0; c < pixel; c++)
                    target[x * pixel + c] = (byte)Lerp(Lerp(row0[x0 + c], row0[x1 + c]), Lerp(row1[x0 + c], row1[x1 + c]));
            }
        }
    }
}
