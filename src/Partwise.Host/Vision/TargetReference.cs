using OpenCvSharp;

namespace Partwise.Host.Vision;

/// <summary>
/// What the tracker keeps of one target's printed picture for its whole life: the picture's features
/// at several scales (so a far, small view still matches), each feature's place on the picture and on
/// the sheet in metres, and the picture in grey for the button squares.
/// </summary>
internal sealed class TargetReference : IDisposable
{
    /// <summary>Scales of the picture that features are taken from: each covers what the detector's own pyramid does not.</summary>
    private static readonly double[] Scales = [1.0, 0.5, 0.25];

    private TargetReference(CameraTargetSpec spec, Mat grey, Mat descriptors, Point2f[] picturePoints, float[] sizes)
    {
        Spec = spec;
        Grey = grey;
        Descriptors = descriptors;
        PicturePoints = picturePoints;
        Sizes = sizes;
        SheetPoints = [.. picturePoints.Select(ToSheet)];
    }

    public CameraTargetSpec Spec { get; }

    /// <summary>The printed picture in grey, at the size its features' places are given in.</summary>
    public Mat Grey { get; }

    public Mat Descriptors { get; }

    /// <summary>Each feature's place on the picture (pixels), on the sheet (metres, z = 0) and its size on the picture.</summary>
    public Point2f[] PicturePoints { get; }
    public Point3f[] SheetPoints { get; }
    public float[] Sizes { get; }

    public string Source => Spec.PictureFile ?? $"pattern:{Spec.PatternName}";

    /// <summary>A picture point in the sheet's metres (target axes: centre origin, x right, y down).</summary>
    public Point3f ToSheet(Point2f p) => new(
        (float)(((p.X + 0.5) / Grey.Cols - 0.5) * Spec.Width),
        (float)(((p.Y + 0.5) / Grey.Rows - 0.5) * Spec.Height),
        0);

    /// <summary>The picture's corners (top-left, top-right, bottom-right, bottom-left) on the sheet.</summary>
    public Point3f[] SheetCorners =>
    [
        new(-Spec.Width / 2, -Spec.Height / 2, 0), new(Spec.Width / 2, -Spec.Height / 2, 0),
        new(Spec.Width / 2, Spec.Height / 2, 0), new(-Spec.Width / 2, Spec.Height / 2, 0),
    ];

    public static TargetReference Build(CameraTargetSpec spec, FeatureFinder finder, TrackerSettings settings)
    {
        using var colour = TargetPictures.Render(spec, settings.PatternPixelsWide);
        var grey = colour.CvtColor(ColorConversionCodes.BGR2GRAY);
        var points = new List<Point2f>();
        var sizes = new List<float>();
        var parts = new List<Mat>();
        try
        {
            foreach (double scale in Scales)
            {
                if (Math.Min(grey.Cols, grey.Rows) * scale < 48) break;
                using var scaled = scale == 1 ? grey.Clone() : grey.Resize(new Size(0, 0), scale, scale, InterpolationFlags.Area);
                var descriptors = new Mat();
                var found = finder.Detect(scaled, descriptors);
                if (found.Length == 0)
                {
                    descriptors.Dispose();
                    continue;
                }
                parts.Add(descriptors);
                foreach (var k in found)
                {
                    points.Add(new Point2f((float)((k.Pt.X + 0.5) / scale - 0.5), (float)((k.Pt.Y + 0.5) / scale - 0.5)));
                    sizes.Add((float)(k.Size / scale));
                }
            }
            if (points.Count < settings.MinReferenceFeatures)
            {
                throw new InvalidDataException(
                    $"target '{spec.Name}': picture '{(spec.PictureFile ?? $"pattern:{spec.PatternName}")}' is too plain to be tracked: {points.Count} features, at least {settings.MinReferenceFeatures} needed");
            }
            var all = new Mat();
            Cv2.VConcat([.. parts], all);
            return new TargetReference(spec, grey, all, [.. points], [.. sizes]);
        }
        catch
        {
            grey.Dispose();
            throw;
        }
        finally
        {
            foreach (var part in parts) part.Dispose();
        }
    }

    public void Dispose()
    {
        Grey.Dispose();
        Descriptors.Dispose();
    }
}
