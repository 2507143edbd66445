using OpenCvSharp;
using Partwise.Vision.Targets;

namespace Partwise.Vision;

/// <summary>
/// A target's virtual buttons read by occlusion: each button square is rectified from the camera
/// picture to a small patch and compared with the same patch of the printed picture by zero-mean
/// normalised correlation, which a change of lighting leaves alone and a finger does not (a plain printed
/// square, with nothing to correlate, by its brightness against the sheet's lighting). A square reads
/// pressed after it was covered for <see cref="TrackerSettings.ButtonFrames"/> pictures in a row and released after as many clear.
/// </summary>
internal sealed class ButtonWatch : IDisposable
{
    private const int Patch = 16;
    /// <summary>The square's frame is left out (a pixel's misplacement there costs much correlation and shows nothing of a finger).</summary>
    private const double Inset = 0.14;
    /// <summary>
    /// A printed square this flat has nothing to correlate; it is judged by its brightness instead, against
    /// what the sheet's lighting (gain and offset, fitted over the whole sheet) makes of its printed brightness.
    /// </summary>
    private const double FlatBelow = 6;
    private const int SheetPatch = 32;

    private readonly Square[] _squares;
    private readonly Dictionary<string, bool> _pressed = [];
    private readonly Mat _live = new(Patch, Patch, MatType.CV_8UC1);
    private readonly Mat _score = new();
    private readonly Mat _sheet = new();
    private readonly Mat _map = new(3, 3, MatType.CV_64FC1);
    private readonly Rect2d _sheetArea;
    private readonly byte[] _printedSheet;
    private readonly int _frames;
    private readonly double _coveredBelow;

    public ButtonWatch(TargetReference reference, TrackerSettings settings)
    {
        _frames = Math.Max(1, settings.ButtonFrames);
        _coveredBelow = settings.ButtonCoveredBelow;
        var grey = reference.Grey;
        _sheetArea = new Rect2d(0, 0, grey.Cols, grey.Rows);
        using (var printedSheet = grey.Resize(new Size(SheetPatch, SheetPatch), 0, 0, InterpolationFlags.Area)) printedSheet.GetArray(out _printedSheet);
        _squares = [.. reference.Target.Buttons.Select(b => Square.Of(b, grey))];
        foreach (var s in _squares) _pressed[s.Name] = false;
        Pressed = _pressed;
    }

    public IReadOnlyDictionary<string, bool> Pressed { get; }

    /// <summary>
    /// Reads every square from the picture with the homography from printed-picture pixels to camera
    /// pixels; returns whether any button changed, so the caller can keep an unchanged reading.
    /// </summary>
    public bool Update(Mat grey, double[,] homography)
    {
        if (_squares.Length == 0) return false;
        var lighting = _squares.Any(s => s.Flat) ? Lighting(grey, homography) : (1.0, 0.0);
        bool changed = false;
        foreach (var square in _squares)
        {
            Rectify(grey, homography, square.Area, _live, Patch);
            bool covered = square.Flat ? FlatCovered(square, lighting) : Correlation(square) < _coveredBelow;
            changed |= Step(square, covered);
        }
        return changed;
    }

    /// <summary>A lost target's buttons read released, and start over when it is found again.</summary>
    public bool Release()
    {
        bool changed = false;
        foreach (var square in _squares)
        {
            square.Covered = square.Clear = 0;
            if (_pressed[square.Name]) changed = true;
            _pressed[square.Name] = false;
        }
        return changed;
    }

    private bool Step(Square square, bool covered)
    {
        if (covered) (square.Covered, square.Clear) = (square.Covered + 1, 0);
        else (square.Covered, square.Clear) = (0, square.Clear + 1);
        bool was = _pressed[square.Name];
        bool now = was ? square.Clear < _frames : square.Covered >= _frames;
        _pressed[square.Name] = now;
        return now != was;
    }

    private double Correlation(Square square)
    {
        Cv2.MeanStdDev(_live, out _, out var spread);
        if (spread.Val0 < 2) return 0; // uniform: whatever covers it has no print on it
        Cv2.MatchTemplate(_live, square.Printed, _score, TemplateMatchModes.CCoeffNormed);
        return _score.At<float>(0, 0);
    }

    private bool FlatCovered(Square square, (double Gain, double Offset) lighting)
    {
        double mean = Cv2.Mean(_live).Val0;
        double expected = Math.Clamp(lighting.Gain * square.PrintedMean + lighting.Offset, 0, 255);
        return Math.Abs(mean - expected) > 0.2 * 255 * Math.Max(lighting.Gain, 0.2);
    }

    /// <summary>The sheet as seen against as printed, fitted as seen = gain × printed + offset (least squares).</summary>
    private (double Gain, double Offset) Lighting(Mat grey, double[,] homography)
    {
        Rectify(grey, homography, _sheetArea, _sheet, SheetPatch);
        _sheet.GetArray(out byte[] seen);
        double mp = 0, ms = 0;
        for (int i = 0; i < seen.Length; i++) (mp, ms) = (mp + _printedSheet[i], ms + seen[i]);
        mp /= seen.Length;
        ms /= seen.Length;
        double covariance = 0, spread = 0;
        for (int i = 0; i < seen.Length; i++)
        {
            covariance += (_printedSheet[i] - mp) * (seen[i] - ms);
            spread += (_printedSheet[i] - mp) * (_printedSheet[i] - mp);
        }
        double gain = spread > 0 ? covariance / spread : 1;
        return (gain, ms - gain * mp);
    }

    /// <summary>
    /// Warps an area of the printed picture, as the camera sees it, to a patch of <paramref name="size"/>²:
    /// the map takes patch pixels to printed pixels, then the homography takes them to camera pixels.
    /// </summary>
    private void Rectify(Mat grey, double[,] h, Rect2d area, Mat patch, int size)
    {
        double sx = area.Width / size, sy = area.Height / size;
        double ox = area.X + 0.5 * sx - 0.5, oy = area.Y + 0.5 * sy - 0.5;
        for (int r = 0; r < 3; r++)
        {
            _map.Set(r, 0, h[r, 0] * sx);
            _map.Set(r, 1, h[r, 1] * sy);
            _map.Set(r, 2, h[r, 0] * ox + h[r, 1] * oy + h[r, 2]);
        }
        Cv2.WarpPerspective(grey, patch, _map, new Size(size, size), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
    }

    public void Dispose()
    {
        foreach (var s in _squares) s.Printed.Dispose();
        _live.Dispose();
        _score.Dispose();
        _sheet.Dispose();
        _map.Dispose();
    }

    private sealed class Square
    {
        public required string Name { get; init; }
        public required Mat Printed { get; init; }
        public required double PrintedMean { get; init; }
        public required bool Flat { get; init; }
        /// <summary>The inset square on the printed picture, in its pixels.</summary>
        public required Rect2d Area { get; init; }
        public int Covered { get; set; }
        public int Clear { get; set; }

        public static Square Of(TargetRegion region, Mat grey)
        {
            var area = new Rect2d(
                (region.X + region.Width * Inset) * grey.Cols, (region.Y + region.Height * Inset) * grey.Rows,
                region.Width * (1 - 2 * Inset) * grey.Cols, region.Height * (1 - 2 * Inset) * grey.Rows);
            var box = new Rect((int)area.X, (int)area.Y, Math.Max(1, (int)area.Width), Math.Max(1, (int)area.Height)) & new Rect(0, 0, grey.Cols, grey.Rows);
            using var part = grey[box];
            var printed = part.Resize(new Size(Patch, Patch), 0, 0, InterpolationFlags.Area);
            Cv2.MeanStdDev(printed, out var mean, out var spread);
            return new Square { Name = region.Name, Printed = printed, PrintedMean = mean.Val0, Flat = spread.Val0 < FlatBelow, Area = area };
        }
    }
}
