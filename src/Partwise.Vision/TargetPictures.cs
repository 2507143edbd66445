using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// A printed target's picture as it is printed: its PNG file, or for a generated pattern the textured
/// pattern with each virtual-button square drawn on it (white, with a dark frame and its number), so
/// the sheet, the tracker's reference and the recognition database all start from the same pixels.
/// </summary>
public static class TargetPictures
{
    /// <summary>
    /// The width a generated pattern is drawn at for the tracker's reference. A pattern is the same
    /// picture at every width, so a sheet printed from a larger drawing matches it; this width only
    /// sets how much detail the reference keeps.
    /// </summary>
    public const int PatternPixelsWide = 1024;

    /// <summary>The picture, <paramref name="pixelsWide"/> wide for a pattern (a file keeps its own size); the caller disposes it.</summary>
    public static Mat Render(CameraTarget target, int pixelsWide)
    {
        if (target.Picture is { } bytes) return Imaging.PictureGate.Decode(bytes, $"target '{target.Name}': its picture", Imaging.PictureColour.Colour);
        if (target.PictureFile is { } file)
        {
            try { return Imaging.PictureGate.ReadFile(file, Imaging.PictureColour.Colour); }
            catch (InvalidDataException e) { throw new InvalidDataException($"target '{target.Name}': {e.Message}", e); }
        }
        int pixelsHigh = Math.Max(16, (int)Math.Round(pixelsWide * target.Height / target.Width));
        var picture = TexturedPicture.OfPattern(target.PatternName, pixelsWide, pixelsHigh);
        int number = 1;
        foreach (var square in target.Buttons) DrawButton(picture, square.X, square.Y, square.Width, square.Height, number++);
        return picture;
    }

    private static void DrawButton(Mat picture, float x, float y, float width, float height, int number)
    {
        var box = new Rect((int)(x * picture.Cols), (int)(y * picture.Rows), (int)(width * picture.Cols), (int)(height * picture.Rows));
        int frame = Math.Max(2, Math.Min(box.Width, box.Height) / 14);
        Cv2.Rectangle(picture, box, Scalar.All(245), -1);
        Cv2.Rectangle(picture, box, Scalar.All(25), frame);
        double scale = Math.Min(box.Width, box.Height) / 40.0;
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var size = Cv2.GetTextSize(text, HersheyFonts.HersheySimplex, scale, frame, out _);
        Cv2.PutText(picture, text, new Point(box.X + (box.Width - size.Width) / 2, box.Y + (box.Height + size.Height) / 2),
            HersheyFonts.HersheySimplex, scale, Scalar.All(25), frame, LineTypes.AntiAlias);
    }
}
