using System.Runtime.InteropServices;
using OpenCvSharp;
using Partwise.Vision.Recognition;

namespace Partwise.Vision;

/// <summary>
/// A camera frame's picture as a recognition query. The frame's pixels are copied when the query
/// is taken (on the main thread: the feed reuses the frame's buffer once a newer frame is taken), and
/// encoded later, off the main thread.
/// </summary>
public sealed class CameraFeedQuery
{
    private readonly byte[] _rgb;
    private readonly int _width, _height;

    public CameraFeedQuery(CameraFrame frame)
    {
        _rgb = (byte[])frame.Rgb.Clone();
        _width = frame.Width;
        _height = frame.Height;
    }

    /// <summary>The bytes to send (<see cref="QueryPicture"/>: grey, brought to its width, JPEG).</summary>
    public byte[] Encode() => OpenCvFailures.AsInvalidData(EncodeCore);

    private byte[] EncodeCore()
    {
        using var rgb = new Mat(_height, _width, MatType.CV_8UC3);
        Marshal.Copy(_rgb, 0, rgb.Data, _width * _height * 3);
        using var grey = new Mat();
        Cv2.CvtColor(rgb, grey, ColorConversionCodes.RGB2GRAY);
        return QueryPicture.Encode(grey);
    }
}
