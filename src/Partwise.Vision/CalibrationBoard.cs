using System.Globalization;
using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// A printed chessboard as a calibration sees it: its inner corners (where four squares meet),
/// <see cref="Columns"/> across and <see cref="Rows"/> down, and the side of one square in metres.
/// </summary>
public sealed record CalibrationBoard(int Columns, int Rows, double Square)
{
    /// <summary>Fewer inner corners than this along a side and the board could be found the wrong way round.</summary>
    public const int FewestCorners = 3;

    /// <summary>What <see cref="Parse"/> takes, for messages.</summary>
    public const string CornersForm = "inner corners as COLUMNSxROWS, each from 3 to 100 (9x6 for a board of 10 x 7 squares)";

    /// <summary>Reads <c>COLUMNSxROWS</c> (inner corners, e.g. <c>9x6</c>).</summary>
    public static bool TryParseCorners(string text, out int columns, out int rows)
    {
        string[] parts = text.Split('x', 'X');
        columns = rows = 0;
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out columns)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out rows)
            && columns is >= FewestCorners and <= 100 && rows is >= FewestCorners and <= 100;
    }

    /// <summary>A board of <c>COLUMNSxROWS</c> inner corners and squares of <paramref name="square"/> metres; the error says what it takes.</summary>
    public static CalibrationBoard Parse(string corners, double square)
    {
        if (!TryParseCorners(corners, out int columns, out int rows))
            throw new ArgumentException($"a board takes {CornersForm}, not '{corners}'");
        if (!(square > 0 && double.IsFinite(square)))
            throw new ArgumentException($"the side of a square must be a length in metres above 0, not {square}");
        return new CalibrationBoard(columns, rows, square);
    }

    public Size PatternSize => new(Columns, Rows);

    /// <summary>The inner corners on the board's plane (z = 0), row by row, in metres: the order the finder reports them.</summary>
    public Point3f[] Corners()
    {
        var corners = new Point3f[Columns * Rows];
        for (int row = 0; row < Rows; row++)
            for (int column = 0; column < Columns; column++)
                corners[row * Columns + column] = new Point3f((float)(column * Square), (float)(row * Square), 0);
        return corners;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Columns} x {Rows} inner corners, squares of {Square * 1000:0.##} mm");
}
