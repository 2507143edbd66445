using OpenCvSharp;
using Partwise.Vision;

namespace Partwise.Bench.Recognition;

/// <summary>
/// Photographs to put the views over instead of the synthetic clutter: the nature photographs
/// Debian's mate-backgrounds package installs (real light, real texture, none of them a target),
/// each batch of views over its own window of one of them, at its own scale; and frames of the
/// real video Debian's opencv-doc package installs. Nothing is committed: without the packages the
/// measure says how to get them.
/// </summary>
internal static class RealBackgrounds
{
    public const string Folder = "/usr/share/backgrounds/mate/nature";

    public const string Missing = "real backgrounds: none installed (apt-get install mate-backgrounds puts photographs in " + Folder + ")";

    /// <summary>Real video Debian's opencv-doc package installs: a street filmed from above and a tree in the wind.</summary>
    public static readonly string[] Videos =
    [
        "/usr/share/doc/opencv-doc/examples/data/vtest.avi",
        "/usr/share/doc/opencv-doc/examples/data/tree.avi",
    ];

    public const string VideoMissing = "real video: none installed (apt-get install opencv-doc puts real video in /usr/share/doc/opencv-doc/examples/data)";

    /// <summary>
    /// Every <paramref name="step"/>-th frame of the real videos installed, at their own size, at
    /// most <paramref name="most"/> in all; empty when none are installed or none decode.
    /// </summary>
    public static IReadOnlyList<Mat> LoadVideoFrames(int step = 4, int most = 400)
    {
        var frames = new List<Mat>();
        foreach (var file in Videos.Where(File.Exists))
        {
            using var video = new VideoCapture(file);
            if (!video.IsOpened()) continue;
            using var frame = new Mat();
            for (int at = 0; frames.Count < most && video.Read(frame) && !frame.Empty(); at++)
                if (at % step == 0) frames.Add(frame.Clone());
        }
        return frames;
    }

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
