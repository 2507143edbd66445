using System.Globalization;
using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// A chessboard to print for <see cref="Calibration"/>: 10 x 7 squares of 25 mm (9 x 6 inner corners,
/// the calibration's defaults) with a white margin, on a landscape A4 page at the sheet's resolution.
/// </summary>
public static class CalibrationChessboard
{
    public static CalibrationBoard Board { get; } = new(9, 6, 0.025);

    /// <summary>The page: A4 landscape, in millimetres.</summary>
    public const int PageWidth = 297, PageHeight = 210;

    /// <summary>The board as a BGR picture; the caller disposes it.</summary>
    public static Mat Draw()
    {
        int mm = TargetSheet.PixelsPerMillimetre, square = (int)Math.Round(Board.Square * 1000 * mm);
        int across = Board.Columns + 1, down = Board.Rows + 1;
        var page = new Mat(PageHeight * mm, PageWidth * mm, MatType.CV_8UC3, Scalar.All(255));
        int left = (page.Width - across * square) / 2, top = (page.Height - down * square) / 2 + 4 * mm;
        for (int row = 0; row < down; row++)
            for (int column = 0; column < across; column++)
                if ((row + column) % 2 == 0)
                    page.Rectangle(new Rect(left + column * square, top + row * square, square, square), Scalar.All(0), -1);
        string label = string.Create(CultureInfo.InvariantCulture,
            $"calibration board: {across} x {down} squares of {Board.Square * 1000:0} mm ({Board.Columns}x{Board.Rows} inner corners) - print at 100 %, measure a square, tape it flat");
        Cv2.PutText(page, label, new Point(left, 12 * mm), HersheyFonts.HersheySimplex, 1.1, Scalar.All(20), 2, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>Draws the board and writes it whole, as a PNG that carries its resolution.</summary>
    public static void Save(string path)
    {
        using var page = Draw();
        TargetSheet.Write(page, path);
    }
}
