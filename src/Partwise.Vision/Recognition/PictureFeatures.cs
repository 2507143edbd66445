using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Partwise.Vision.Recognition;

/// <summary>
/// The ORB features of one picture, kept in managed arrays so they can be shared between
/// requests, stored in the index cache and compared without native memory: each feature's
/// point (pixels of the picture it came from) and its 256-bit descriptor as four 64-bit words.
/// </summary>
public sealed class PictureFeatures
{
    /// <summary>Words per descriptor: ORB's 32 bytes.</summary>
    public const int Words = 4;

    /// <summary>The Hamming distance between two descriptors (<see cref="Words"/> words each).</summary>
    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    public PictureFeatures(float[] points, ulong[] descriptors, int pictureWidth, int pictureHeight)
    {
        if (points.Length % 2 != 0 || descriptors.Length != points.Length / 2 * Words)
            throw new ArgumentException($"{points.Length / 2} points do not go with {descriptors.Length / Words} descriptors");
        Points = points;
        Descriptors = descriptors;
        PictureWidth = pictureWidth;
        PictureHeight = pictureHeight;
    }

    /// <summary>x, y of each feature in turn.</summary>
    public float[] Points { get; }

    public ulong[] Descriptors { get; }

    public int PictureWidth { get; }

    public int PictureHeight { get; }

    public int Count => Points.Length / 2;

    /// <summary>A reference picture's small grey copy, to compare found views with; nothing for a query.</summary>
    public GreyPicture? Thumbnail { get; init; }

    /// <summary>A query picture's grey pixels, to look at a found view through; nothing for a reference.</summary>
    public GreyPicture? Pixels { get; init; }

    public Point2d Point(int feature) => new(Points[2 * feature], Points[2 * feature + 1]);

    /// <summary>
    /// The ORB features of a grey (or BGR) picture, at most <paramref name="maxFeatures"/>; the
    /// detector spreads them over a pyramid of scales so that smaller views of the picture match too.
    /// </summary>
    public static PictureFeatures Extract(Mat picture, int maxFeatures, int levels = 8, float scaleFactor = 1.2f)
    {
        using var grey = new Mat();
        if (picture.Channels() == 1) picture.CopyTo(grey);
        else Cv2.CvtColor(picture, grey, ColorConversionCodes.BGR2GRAY);
        using var orb = ORB.Create(maxFeatures, scaleFactor, levels, edgeThreshold: 19, patchSize: 19);
        using var descriptors = new Mat();
        orb.DetectAndCompute(grey, null, out KeyPoint[] keyPoints, descriptors);
        if (keyPoints.Length == 0 || descriptors.Empty()) return new PictureFeatures([], [], picture.Cols, picture.Rows);
        var points = new float[keyPoints.Length * 2];
        for (int i = 0; i < keyPoints.Length; i++)
        {
            points[2 * i] = keyPoints[i].Pt.X;
            points[2 * i + 1] = keyPoints[i].Pt.Y;
        }
        var bytes = new byte[descriptors.Rows * 32];
        // ORB writes its descriptors as one continuous block of 32-byte rows.
        Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        return new PictureFeatures(points, MemoryMarshal.Cast<byte, ulong>(bytes).ToArray(), picture.Cols, picture.Rows);
    }

    /// <summary>The pixels of a grey (or BGR) picture, made grey, in managed memory.</summary>
    public static GreyPicture GreyOf(Mat picture)
    {
        using var grey = new Mat();
        if (picture.Channels() == 1) picture.CopyTo(grey);
        else Cv2.CvtColor(picture, grey, ColorConversionCodes.BGR2GRAY);
        var pixels = new byte[grey.Rows * grey.Cols];
        // CopyTo gives a continuous matrix: its rows follow each other without gaps.
        Marshal.Copy(grey.Data, pixels, 0, pixels.Length);
        return new GreyPicture(pixels, grey.Cols, grey.Rows);
    }
}
