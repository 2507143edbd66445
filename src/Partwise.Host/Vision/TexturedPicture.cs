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
    /// <summary>The seed a pattern's name gives (stable across runs and machines).</summary>
    public static int SeedOf(string patternName) =>
        BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes(patternName)), 0);

    /// <summary>A BGR picture of the given size; the caller disposes it.</summary>
    public static Mat Draw(int seed, int width, int height)
    {
        if (width < 16 || height < 16) throw new ArgumentException($"a textured picture of {width} × {height} pixels is too small to draw");
        var random = new Random(seed);
        var picture = new Mat(height, width, MatType.CV_8UC3, Scalar.All(random.Next(90, 170)));
        int size = Math.Min(width, height);
        int shapes = 60 + width * height / 1500;
        for (int i = 0; i < shapes; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var centre = new Point(random.Next(width), random.Next(height));
            int extent = Math.Max(2, (int)(size * Math.Pow(random.NextDouble(), 2.5) * 0.25));
            int thickness = random.Next(3) == 0 ? -1 : random.Next(1, 4);
            switch (random.Next(4))
            {
                case 0:
                    Cv2.Circle(picture, centre, extent, colour, thickness, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Rectangle(picture, new Rect(centre.X, centre.Y, extent, random.Next(2, extent * 2 + 3)), colour, thickness, LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Line(picture, centre, new Point(centre.X + random.Next(-extent * 2, extent * 2), centre.Y + random.Next(-extent * 2, extent * 2)),
                        colour, random.Next(1, 5), LineTypes.AntiAlias);
                    break;
                default:
                    Point[] corners = [.. Enumerable.Range(0, 3).Select(_ => new Point(centre.X + random.Next(-extent, extent + 1), centre.Y + random.Next(-extent, extent + 1)))];
                    Cv2.FillConvexPoly(picture, corners, colour, LineTypes.AntiAlias);
                    break;
            }
        }
        using var noise = new Mat(height, width, MatType.CV_8UC3);
        // The library's shared generator would carry over from one picture to the next; one of the picture's own does not.
        new RNG(unchecked((ulong)(uint)seed)).Fill(noise, DistributionType.Uniform, Scalar.All(0), Scalar.All(24));
        Cv2.Add(picture, noise, picture);
        return picture;
    }

    /// <summary>The picture of a generated pattern, <c>pattern:NAME</c>, at the given size.</summary>
    public static Mat OfPattern(string patternName, int width, int height) => Draw(SeedOf(patternName), width, height);
}
