using System.Security.Cryptography;
using System.Text;
using OpenCvSharp;

namespace Partwise.Host.Vision;

/// <summary>
/// Draws a picture that feature detectors find well: many overlapping shapes of random size, grey
/// level and place, with fine noise, never repeating. The same seed always gives the same picture,
/// so a generated pattern can be printed, detected and recognised alike.
/// </summary>
public static class TexturedPicture
{
    private const double ReferenceWidth = 1200;

    /// <summary>The seed a pattern's name gives (stable across runs and machines).</summary>
    public static int SeedOf(string patternName) =>
        BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes(patternName)), 0);

    /// <summary>A BGR picture of the given size; the caller disposes it.</summary>
    public static Mat Draw(int seed, int width, int height)
    {
        if (width < 16 || height < 16) throw new ArgumentException($"a textured picture of {width} × {height} pixels is too small to draw");
        var random = new Random(seed);
        var picture = new Mat(height, width, MatType.CV_8UC3, Scalar.All(random.Next(90, 170)));
        // Shapes are drawn in the units of a picture 1,200 pixels wide and scaled to this one, so a
        // pattern is the same picture at every size: a print, a tracker's reference and a
        // recognition index made at other sizes all match.
        double scale = width / ReferenceWidth;
        double referenceHeight = ReferenceWidth * height / width;
        double size = Math.Min(ReferenceWidth, referenceHeight);
        int shapes = 60 + (int)(ReferenceWidth * referenceHeight / 1500);
        Point At(double x, double y) => new((int)Math.Round(x * scale), (int)Math.Round(y * scale));
        int Scaled(double length) => Math.Max(1, (int)Math.Round(length * scale));
        for (int i = 0; i < shapes; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            double cx = random.NextDouble() * ReferenceWidth, cy = random.NextDouble() * referenceHeight;
            int extent = Math.Max(2, (int)(size * Math.Pow(random.NextDouble(), 2.5) * 0.25));
            int thickness = random.Next(3) == 0 ? -1 : Scaled(random.Next(1, 4));
            switch (random.Next(4))
            {
                case 0:
                    Cv2.Circle(picture, At(cx, cy), Scaled(extent), colour, thickness, LineTypes.AntiAlias);
                    break;
                case 1:
                    var corner = At(cx, cy);
                    Cv2.Rectangle(picture, new Rect(corner.X, corner.Y, Scaled(extent), Scaled(random.Next(2, extent * 2 + 3))), colour, thickness, LineTypes.AntiAlias);
                    break;
                case 2:
                    var end = At(cx + random.Next(-extent * 2, extent * 2), cy + random.Next(-extent * 2, extent * 2));
                    Cv2.Line(picture, At(cx, cy), end, colour, Scaled(random.Next(1, 5)), LineTypes.AntiAlias);
                    break;
                default:
                    Point[] corners = [.. Enumerable.Range(0, 3).Select(_ => At(cx + random.Next(-extent, extent + 1), cy + random.Next(-extent, extent + 1)))];
                    Cv2.FillConvexPoly(picture, corners, colour, LineTypes.AntiAlias);
                    break;
            }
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
}
