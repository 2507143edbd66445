using OpenCvSharp;
using Partwise.Vision.Imaging;

namespace Partwise.Vision.Recognition;

/// <summary>
/// What a client sends the recognition service of a camera picture: the picture made grey,
/// brought to <see cref="Width"/> pixels wide and encoded as JPEG. The service takes its own
/// features from it, so clients and service never have to agree on a feature detector.
/// </summary>
public static class QueryPicture
{
    /// <summary>
    /// The width sent: at 320 pixels a target that fills a fifth of the frame is too small to find,
    /// at 640 the query is 1.7 times larger for a few more hits (docs/performance.md, "Recognition at scale").
    /// </summary>
    public const int Width = 480;

    public const int JpegQuality = 85;

    /// <summary>The bytes to send for a BGR (or grey) camera picture.</summary>
    public static byte[] Encode(Mat picture, int width = Width, int quality = JpegQuality)
    {
        if (picture.Empty()) throw new ArgumentException("the camera picture is empty", nameof(picture));
        using var grey = new Mat();
        if (picture.Channels() == 1) picture.CopyTo(grey);
        else Cv2.CvtColor(picture, grey, ColorConversionCodes.BGR2GRAY);
        double scale = (double)width / grey.Cols;
        using var sized = new Mat();
        Cv2.Resize(grey, sized, new Size(width, Math.Max(1, (int)Math.Round(grey.Rows * scale))), 0, 0,
            scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        return sized.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
    }

    /// <summary>The widest query picture features are taken from: a wider one is brought down to it (reduced while it is decoded).</summary>
    public const int MaxWidth = 2 * Width;

    /// <summary>What the picture gate calls a query picture in its refusals.</summary>
    public const string What = "the query picture";

    /// <summary>The grey picture of query bytes (JPEG or PNG) through the picture gate, at most <see cref="MaxWidth"/> wide; refuses anything else in one line.</summary>
    public static Mat Decode(byte[] bytes)
    {
        var picture = PictureGate.Decode(bytes, What, PictureColour.Grey, MaxWidth);
        if (picture.Cols <= MaxWidth) return picture;
        using (picture) return Resized(picture, MaxWidth);
    }

    /// <summary>A copy <paramref name="width"/> wide, its height in proportion (at least the gate's shortest side).</summary>
    internal static Mat Resized(Mat picture, int width)
    {
        double scale = (double)width / picture.Cols;
        var sized = new Mat();
        Cv2.Resize(picture, sized, new Size(width, Math.Max(PictureGate.MinSide, (int)Math.Round(picture.Rows * scale))), 0, 0,
            scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        return sized;
    }
}
