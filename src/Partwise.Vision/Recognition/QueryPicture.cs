using OpenCvSharp;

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

    /// <summary>The grey picture of query bytes (JPEG or PNG), or nothing when they do not decode as one.</summary>
    public static Mat? Decode(byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        var picture = Cv2.ImDecode(bytes, ImreadModes.Grayscale);
        if (!picture.Empty()) return picture;
        picture.Dispose();
        return null;
    }
}
