using System.Security.Cryptography;
using System.Text;
using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// Draws a picture that feature detectors find well: many overlapping shapes of random size, grey
/// level and place, with fine noise, never repeating. The same seed always gives the same picture,
/// so a generated pattern can be printed, detected and recognised alike.
/// </summary>
public static class TexturedPicture
{
    private const int CanvasWidth = 1200, CanvasHeight = 800;

    /// <summary>The seed a pattern's name gives (stable across runs and machines).</summary>
    public static int SeedOf(string patternName) =>
        BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes(patternName)), 0);

    /// <summary>
    /// A BGR picture of the given size; the caller disposes it. The shapes are drawn once on a
    /// canvas of 1,200 × 800 pixels and the canvas brought to the size asked for, so a pattern is
    /// the same picture at every size and, at other proportions, that picture stretched: a print,
    /// a tracker's reference and a recognition index made at other sizes all match.
    /// </summary>
    public static Mat Draw(int seed, int width, int height)
    {
        if (width < 16 || height < 16) throw new ArgumentException($"a textured picture of {width} × {height} pixels is too small to draw");
        var picture = new Mat();
        using (var canvas = Shapes(seed))
        {
            if (width == CanvasWidth && height == CanvasHeight) canvas.CopyTo(picture);
            else Cv2.Resize(canvas, picture, new Size(width, height), 0, 0, InterpolationFlags.Linear);
        }
        // The noise comes from a generator of this picture's own: OpenCV's shared one goes on from
        // wherever the thread's last draw left it, so the same seed would give other noise each time.
        using var noise = new Mat(height, width, MatType.CV_8UC3);
        new RNG((uint)seed | 1UL << 32).Fill(noise, DistributionType.Uniform, Scalar.All(0), Scalar.All(24));
        Cv2.Add(picture, noise, picture);
        return picture;
    }

    /// <summary>The picture of a generated pattern, <c>pattern:NAME</c>, at the given size.</summary>
    public static Mat OfPattern(string patternName, int width, int height) => Draw(SeedOf(patternName), width, height);

    private static Mat Shapes(int seed)
    {
        var random = new Random(seed);
        var canvas = new Mat(CanvasHeight, CanvasWidth, MatType.CV_8UC3, Scalar.All(random.Next(90, 170)));
        const int size = CanvasHeight;
        for (int i = 0; i < 700; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            double cx = random.NextDouble() * CanvasWidth, cy = random.NextDouble() * CanvasHeight;
            int extent = Math.Max(2, (int)(size * Math.Pow(random.NextDouble(), 2.5) * 0.25));
            int thickness = random.Next(3) == 0 ? -1 : random.Next(1, 4);
            var centre = new Point((int)Math.Round(cx), (int)Math.Round(cy));
            switch (random.Next(4))
            {
                case 0:
                    Cv2.Circle(canvas, centre, extent, colour, thickness, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Rectangle(canvas, new Rect(centre.X, centre.Y, extent, random.Next(2, extent * 2 + 3)), colour, thickness, LineTypes.AntiAlias);
                    break;
                case 2:
                    var end = new Point(centre.X + random.Next(-extent * 2, extent * 2), centre.Y + random.Next(-extent * 2, extent * 2));
                    Cv2.Line(canvas, centre, end, colour, random.Next(1, 5), LineTypes.AntiAlias);
                    break;
                default:
                    Point[] corners = [.. Enumerable.Range(0, 3).Select(_ => new Point(centre.X + random.Next(-extent, extent + 1), centre.Y + random.Next(-extent, extent + 1)))];
                    Cv2.FillConvexPoly(canvas, corners, colour, LineTypes.AntiAlias);
                    break;
            }
        }
        return canvas;
    }
}
