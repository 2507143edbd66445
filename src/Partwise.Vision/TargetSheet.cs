using System.Buffers.Binary;
using System.Globalization;
using OpenCvSharp;
using Partwise.Vision.Imaging;
using Partwise.Vision.Targets;

namespace Partwise.Vision;

/// <summary>
/// The printable sheet of a target: its picture at its printed size with the virtual-button squares,
/// a thin frame to cut along, its name, how to print it, and a 100 mm bar to check the print's scale.
/// A landscape A3 page (a 300 mm picture does not fit across A4) at 8 pixels per millimetre (203.2 dpi),
/// stored in the PNG so that printing at 100 % gives the real size.
/// </summary>
public static class TargetSheet
{
    /// <summary>The demo's printed target: the textured pattern with four virtual buttons along its bottom.</summary>
    public static CameraTarget DemoTarget { get; } = new("ar1_target", null, "ar1-desk", 0.3f, 0.2f,
    [
        TargetRegion.Parse("ZazadBtn: 0.04 0.78 0.14 0.18"),
        TargetRegion.Parse("ZazadBtn_2: 0.3 0.78 0.14 0.18"),
        TargetRegion.Parse("ZazadBtn_3: 0.56 0.78 0.14 0.18"),
        TargetRegion.Parse("ZazadBtn_4: 0.82 0.78 0.14 0.18"),
    ]);

    /// <summary>The width a generated pattern is drawn at for the sheet (and for its PNG in content/targets): more pixels draw more shapes, another picture.</summary>
    public const int PicturePixelsWide = 1200;

    public const int PixelsPerMillimetre = 8;

    /// <summary>The page: A3 landscape, in millimetres.</summary>
    public const int PageWidth = 420, PageHeight = 297;

    /// <summary>Where the picture's top-left corner lies on the page, in millimetres.</summary>
    public const int PictureLeft = 60, PictureTop = 45;

    public const int ScaleBarMillimetres = 100;

    private static readonly Scalar Ink = Scalar.All(20);

    /// <summary>The sheet as a BGR picture; the caller disposes it.</summary>
    public static Mat Draw(CameraTarget target)
    {
        int pictureWidth = Millimetres(target.Width), pictureHeight = Millimetres(target.Height);
        if (pictureWidth > (PageWidth - PictureLeft) * PixelsPerMillimetre - Px(10) || pictureHeight > (PageHeight - PictureTop - 50) * PixelsPerMillimetre)
            throw new ArgumentException($"target '{target.Name}' of {pictureWidth / PixelsPerMillimetre} x {pictureHeight / PixelsPerMillimetre} mm does not fit on the sheet");
        var sheet = new Mat(Px(PageHeight), Px(PageWidth), MatType.CV_8UC3, Scalar.All(255));
        using (var picture = TargetPictures.Render(target, PicturePixelsWide))
        using (var printed = new Mat())
        {
            // Nearest neighbour: every pixel of the picture prints as a block, none is blended away.
            Cv2.Resize(picture, printed, new Size(pictureWidth, pictureHeight), 0, 0, InterpolationFlags.Nearest);
            using var place = sheet[new Rect(Px(PictureLeft), Px(PictureTop), pictureWidth, pictureHeight)];
            printed.CopyTo(place);
        }
        DrawCutFrame(sheet, new Rect(Px(PictureLeft), Px(PictureTop), pictureWidth, pictureHeight));
        int below = Px(PictureTop) + pictureHeight;
        Text(sheet, $"Partwise target: {target.Name}", Px(PictureLeft), Px(17), 2.2, 4);
        Text(sheet, string.Create(CultureInfo.InvariantCulture,
            $"print at 100 % - the picture must measure {pictureWidth / PixelsPerMillimetre} mm x {pictureHeight / PixelsPerMillimetre} mm"), Px(PictureLeft), Px(27), 1.4, 2);
        DrawScaleBar(sheet, Px(PictureLeft), below + Px(23));
        Text(sheet, "virtual buttons: " + string.Join(",  ", target.Buttons.Select((b, i) => $"{i + 1} {b.Name}")),
            Px(PictureLeft), below + Px(42), 1.1, 2);
        return sheet;
    }

    /// <summary>PNG bytes that carry the sheet's resolution, so a print at 100 % comes out at the real size.</summary>
    public static byte[] Encode(Mat sheet)
    {
        Cv2.ImEncode(".png", sheet, out byte[] png, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
        // The density chunk goes right after the header chunk: signature (8) + IHDR (4 + 4 + 13 + 4).
        const int afterHeader = 33;
        var density = new byte[9];
        BinaryPrimitives.WriteUInt32BigEndian(density, PixelsPerMillimetre * 1000);
        BinaryPrimitives.WriteUInt32BigEndian(density.AsSpan(4), PixelsPerMillimetre * 1000);
        density[8] = 1; // the unit is the metre
        var withDensity = new MemoryStream(png.Length + 21);
        withDensity.Write(png, 0, afterHeader);
        Png.Chunk(withDensity, "pHYs"u8, density);
        withDensity.Write(png, afterHeader, png.Length - afterHeader);
        return withDensity.ToArray();
    }

    /// <summary>Draws the sheet and writes it whole (a temporary file renamed over the target).</summary>
    public static void Save(CameraTarget target, string path)
    {
        using var sheet = Draw(target);
        Write(sheet, path);
    }

    /// <summary>Writes a page whole (a temporary file renamed over the target) as a PNG that carries the sheet's resolution.</summary>
    internal static void Write(Mat page, string path)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, Encode(page));
        File.Move(temp, path, overwrite: true);
    }

    private static int Px(double millimetres) => (int)Math.Round(millimetres * PixelsPerMillimetre);

    private static int Millimetres(float metres) => Px(metres * 1000);

    /// <summary>A hairline 4 mm round the picture, to cut along, and marks on the lines of its edges outside it, to align it.</summary>
    private static void DrawCutFrame(Mat sheet, Rect picture)
    {
        int gap = Px(4), line = 2;
        sheet.Rectangle(new Rect(picture.X - gap, picture.Y - gap, picture.Width + 2 * gap, picture.Height + 2 * gap), Scalar.All(110), line);
        int from = Px(6), to = Px(12);
        foreach (int x in (int[])[picture.Left, picture.Right - 1])
        {
            sheet.Line(new Point(x, picture.Top - to), new Point(x, picture.Top - from), Ink, line);
            sheet.Line(new Point(x, picture.Bottom - 1 + from), new Point(x, picture.Bottom - 1 + to), Ink, line);
        }
        foreach (int y in (int[])[picture.Top, picture.Bottom - 1])
        {
            sheet.Line(new Point(picture.Left - to, y), new Point(picture.Left - from, y), Ink, line);
            sheet.Line(new Point(picture.Right - 1 + from, y), new Point(picture.Right - 1 + to, y), Ink, line);
        }
    }

    /// <summary>A bar of <see cref="ScaleBarMillimetres"/> with a tick every 10 mm, its left end at (x, y).</summary>
    private static void DrawScaleBar(Mat sheet, int x, int y)
    {
        int length = Px(ScaleBarMillimetres);
        sheet.Rectangle(new Rect(x, y - Px(1), length, Px(2)), Ink, -1);
        for (int mm = 0; mm <= ScaleBarMillimetres; mm += 10)
        {
            int tick = mm % 50 == 0 ? Px(5) : Px(3), at = Math.Min(x + Px(mm), x + length - 2);
            sheet.Rectangle(new Rect(at, y - tick, 2, tick), Ink, -1);
        }
        Text(sheet, "0", x - Px(1), y + Px(6), 1.1, 2);
        Text(sheet, "50", x + Px(47), y + Px(6), 1.1, 2);
        Text(sheet, string.Create(CultureInfo.InvariantCulture, $"{ScaleBarMillimetres} mm: measure this bar; it must be {ScaleBarMillimetres} mm long"),
            x + length + Px(6), y + Px(2), 1.4, 2);
    }

    private static void Text(Mat sheet, string text, int x, int baseline, double scale, int thickness) =>
        Cv2.PutText(sheet, text, new Point(x, baseline), HersheyFonts.HersheySimplex, scale, Ink, thickness, LineTypes.AntiAlias);
}
