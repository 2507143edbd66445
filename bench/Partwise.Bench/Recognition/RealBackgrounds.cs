using OpenCvSharp;
using Partwise.Vision;

namespace Partwise.Bench.Recognition;

/// <summary>
/// Photographs to put the views over instead of the synthetic clutter: the nature photographs
/// Debian's mate-backgrounds package installs (real light, real texture, none of them a target),
/// each batch of views over its own window of one of them, at its own scale. Nothing is committed:
/// without the package the measure says how to get it.
/// </summary>
internal static class RealBackgrounds
{
    public const string Folder = "/usr/share/backgrounds/mate/nature";

    public const string Missing = "real backgrounds: none installed (apt-get install mate-backgrounds puts photographs in " + Folder + ")";

    /// <summary>The photographs, read once and brought to 1280 pixels wide; empty when none are installed.</summary>
    public static IReadOnlyList<Mat> Load()
    {
        if (!Directory.Exists(Folder)) return [];
        var photos = new List<Mat>();
        foreach (var file in Directory.EnumerateFiles(Folder, "*.jpg").Order(StringComparer.Ordinal))
        {
            using var read = Cv2.ImRead(file, ImreadModes.Color);
            if (read.Empty()) continue;
            var sized = new Mat();
            Cv2.Resize(read, sized, new Size(1280, (int)Math.Round(read.Rows * 1280.0 / read.Cols)), 0, 0, InterpolationFlags.Area);
            photos.Add(sized);
        }
        return photos;
    }

    /// <summary>A camera over a window of one photograph (a third to all of its width, anywhere in it), chosen by the batch number.</summary>
    public static SyntheticCamera Camera(IReadOnlyList<Mat> photos, int batch)
    {
        var random = new Random(batch * 31 + 5);
        var photo = photos[batch % photos.Count];
        int width = (int)(photo.Cols * (0.33 + 0.67 * random.NextDouble()));
        int height = Math.Min(photo.Rows, width * SyntheticViews.Camera.Height / SyntheticViews.Camera.Width);
        using var window = new Mat(photo, new Rect(random.Next(photo.Cols - width + 1), random.Next(photo.Rows - height + 1), width, height));
        return new SyntheticCamera(SyntheticViews.Camera, window, seed: batch + 1, patternPixelsWide: SyntheticViews.PicturePixels);
    }
}
