using System.Runtime.InteropServices;
using OpenCvSharp;
using Partwise.Vision.Imaging;

namespace Partwise.Vision.Recognition;

/// <summary>
/// The features the database keeps of a target's picture: taken at a fixed working width, so
/// that a target printed from a large file and one from a small file are indexed alike, over a
/// deep pyramid, so that views of it from a third of the frame down to a few dozen pixels match.
/// </summary>
public static class ReferenceFeatures
{
    /// <summary>The width the picture is brought to before its features are taken.</summary>
    public const int WorkingWidth = 480;

    /// <summary>Features taken from each view of the picture.</summary>
    public const int FeaturesPerView = 400;

    /// <summary>
    /// The views features are taken from, as horizontal and vertical scales: the picture as it is,
    /// and squeezed as a sheet tilted about 60° about either of its axes looks (the detector's
    /// descriptors do not follow such a squeeze by themselves).
    /// </summary>
    private static readonly (double X, double Y)[] Views = [(1, 1), (1, 0.7), (0.7, 1), (1, 0.45), (0.45, 1)];

    /// <summary>Changes whenever what <see cref="Of"/> computes changes, so cached features of the old kind are not used.</summary>
    public const string Version = "orb-480-400x5-l8-s1.3-t40";

    /// <summary>The width of the small grey copy kept to compare found views with.</summary>
    public const int ThumbnailWidth = 40;

    /// <summary>The features of a BGR or grey picture; <paramref name="repeatBits"/>, when given, drops near repeats across its views (<see cref="Distinct"/>), which measures of memory against accuracy ask for.</summary>
    public static PictureFeatures Of(Mat picture, int? repeatBits = null)
    {
        double scale = (double)WorkingWidth / picture.Cols;
        using var sized = new Mat();
        Cv2.Resize(picture, sized, new Size(WorkingWidth, Math.Max(16, (int)Math.Round(picture.Rows * scale))), 0, 0,
            scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        var parts = new List<PictureFeatures>(Views.Length);
        foreach (var (x, y) in Views)
        {
            if (x == 1 && y == 1)
            {
                parts.Add(PictureFeatures.Extract(sized, FeaturesPerView, levels: 8, scaleFactor: 1.3f));
                continue;
            }
            using var squeezed = new Mat();
            Cv2.Resize(sized, squeezed, new Size((int)Math.Round(sized.Cols * x), (int)Math.Round(sized.Rows * y)), 0, 0, InterpolationFlags.Area);
            var part = PictureFeatures.Extract(squeezed, FeaturesPerView, levels: 8, scaleFactor: 1.3f);
            // Points go back to the unsqueezed picture, where the geometric check looks for them.
            for (int i = 0; i < part.Count; i++)
            {
                part.Points[2 * i] = (float)(part.Points[2 * i] / x);
                part.Points[2 * i + 1] = (float)(part.Points[2 * i + 1] / y);
            }
            parts.Add(part);
        }
        var (points, descriptors) = repeatBits is { } bits ? Distinct(parts, bits) : ([.. parts.SelectMany(p => p.Points)], [.. parts.SelectMany(p => p.Descriptors)]);
        using var small = new Mat();
        Cv2.Resize(sized, small, new Size(ThumbnailWidth, Math.Max(4, (int)Math.Round(sized.Rows * (double)ThumbnailWidth / sized.Cols))), 0, 0, InterpolationFlags.Area);
        return new PictureFeatures(points, descriptors, sized.Cols, sized.Rows)
        {
            Thumbnail = PictureFeatures.GreyOf(small),
        };
    }

    /// <summary>
    /// Every view's features, less those within <paramref name="repeatBits"/> (of 256) of one kept
    /// from an earlier view at the same place (4 pixels): the same printed spot seen alike in the
    /// picture and a squeeze of it. Nothing is dropped unless asked: at 1,000 targets dropping
    /// repeats within 24 bits (15 % of the descriptors) already lost one findable view in 678, within
    /// 64 (53 %) twelve, all tilted 45° or more: the squeezed views' near copies are what finds those.
    /// </summary>
    private static (float[] Points, ulong[] Descriptors) Distinct(List<PictureFeatures> views, int repeatBits)
    {
        var points = new List<float>();
        var descriptors = new List<ulong>();
        const float near = 16;
        foreach (var view in views)
        {
            int earlier = points.Count / 2;
            for (int i = 0; i < view.Count; i++)
            {
                float x = view.Points[2 * i], y = view.Points[2 * i + 1];
                var d = view.Descriptors.AsSpan(i * PictureFeatures.Words, PictureFeatures.Words);
                bool repeat = false;
                for (int k = 0; k < earlier && !repeat; k++)
                {
                    float dx = points[2 * k] - x, dy = points[2 * k + 1] - y;
                    if (dx * dx + dy * dy > near) continue;
                    repeat = PictureFeatures.Distance(d, CollectionsMarshal.AsSpan(descriptors).Slice(k * PictureFeatures.Words, PictureFeatures.Words)) <= repeatBits;
                }
                if (repeat) continue;
                points.Add(x);
                points.Add(y);
                foreach (ulong word in d) descriptors.Add(word);
            }
        }
        return ([.. points], [.. descriptors]);
    }

    /// <summary>
    /// The features of a generated pattern that has no picture file (an entry stored with only its
    /// old <c>pattern:NAME</c> signature): drawn as the tracker draws a printed target of that
    /// pattern whose height comes from the picture, square.
    /// </summary>
    public static PictureFeatures OfPattern(string pattern)
    {
        using var picture = TargetPictures.Render(new CameraTarget(pattern, null, pattern, 1, 1, []), TargetPictures.PatternPixelsWide);
        return Of(picture);
    }

    /// <summary>The features of a picture file; an unreadable file fails naming it.</summary>
    public static PictureFeatures OfFile(string path)
    {
        using var picture = PictureGate.ReadFile(path, PictureColour.Colour, WorkingWidth);
        return Of(picture);
    }
}
