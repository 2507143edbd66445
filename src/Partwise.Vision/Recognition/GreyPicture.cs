namespace Partwise.Vision.Recognition;

/// <summary>
/// A grey picture in managed memory, row by row: a query's pixels, or the small copy of a target's
/// picture the database keeps to compare a found view with (<see cref="ViewLikeness"/>).
/// </summary>
public sealed class GreyPicture
{
    private long[]? _sums;

    public GreyPicture(byte[] pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width} × {height} picture");
        Pixels = pixels;
        Width = width;
        Height = height;
    }

    public byte[] Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The mean of the pixels in columns [x0, x1) and rows [y0, y1) (the caller keeps them inside the picture and not empty).</summary>
    public double Mean(int x0, int y0, int x1, int y1)
    {
        var s = _sums ??= Sums();
        int stride = Width + 1;
        long sum = s[y1 * stride + x1] - s[y0 * stride + x1] - s[y1 * stride + x0] + s[y0 * stride + x0];
        return (double)sum / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>The summed-area table, taken once per picture when it is first compared.</summary>
    private long[] Sums()
    {
        int stride = Width + 1;
        var s = new long[stride * (Height + 1)];
        for (int y = 0; y < Height; y++)
        {
            long row = 0;
            for (int x = 0; x < Width; x++)
            {
                row += Pixels[y * Width + x];
                s[(y + 1) * stride + x + 1] = s[y * stride + x + 1] + row;
            }
        }
        return s;
    }
}
