using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// What the capture accepts of a camera's or a file's picture, and how it becomes the 8-bit BGR
/// picture everything after it works on: grey, BGRA and 16-bit pictures are converted (palette
/// pictures arrive expanded by the decoder); pictures beyond <see cref="MaxPixels"/> or
/// <see cref="MaxSide"/>, or with a side under <see cref="MinSide"/>, are refused.
/// </summary>
public static class CapturePicture
{
    /// <summary>At most the picture gate's 40 megapixels a picture: a 4K camera gives 8.3.</summary>
    public const long MaxPixels = Imaging.PictureGate.MaxPixels;

    /// <summary>No side longer than the picture gate's.</summary>
    public const int MaxSide = Imaging.PictureGate.MaxSide;

    /// <summary>
    /// No side shorter than this: a picture this narrow holds nothing to track. (Below the gate's minimum,
    /// which is about finding features in a target's picture; a camera picture is only followed and shown.)
    /// </summary>
    public const int MinSide = 4;

    /// <summary>Why a picture of this size is refused, or nothing when it is within the budget.</summary>
    public static string? SizeFault(int width, int height) =>
        width < MinSide || height < MinSide ? $"a picture of {width} × {height} pixels is too small (each side at least {MinSide})"
        : width > MaxSide || height > MaxSide ? $"a picture of {width} × {height} pixels is too large (each side at most {MaxSide:N0})"
        : (long)width * height > MaxPixels ? $"a picture of {width} × {height} pixels is too large (at most {MaxPixels / 1_000_000} megapixels)"
        : null;

    /// <summary>
    /// <paramref name="picture"/> as 8-bit BGR in <paramref name="into"/> (which may be the same Mat);
    /// the reason when it cannot be (its size outside the budget, or a kind no conversion fits).
    /// </summary>
    public static string? ToBgr(Mat picture, Mat into)
    {
        if (SizeFault(picture.Cols, picture.Rows) is { } size) return size;
        int channels = picture.Channels();
        if (channels is not (1 or 3 or 4)) return $"a picture with {channels} channels is neither grey, colour nor colour with transparency";
        Mat eight = picture;
        using var converted = new Mat();
        int depth = picture.Depth();
        if (depth != MatType.CV_8U)
        {
            double? scale = depth == MatType.CV_16U ? 255.0 / 65535
                : depth == MatType.CV_8S ? 1 // signed bytes come from no camera we know; read as they are
                : depth == MatType.CV_16S ? 255.0 / 32767
                : depth is 5 or 6 ? 255 // floating point: 0 … 1
                : null;
            if (scale is not { } s) return $"a picture with {picture.Type()} pixels has no 8-bit form";
            picture.ConvertTo(converted, MatType.CV_8U, s);
            eight = converted;
        }
        switch (channels)
        {
            case 1: Cv2.CvtColor(eight, into, ColorConversionCodes.GRAY2BGR); break;
            case 4: Cv2.CvtColor(eight, into, ColorConversionCodes.BGRA2BGR); break;
            default: if (!ReferenceEquals(eight, into)) eight.CopyTo(into); break;
        }
        return null;
    }
}
