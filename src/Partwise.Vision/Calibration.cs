using OpenCvSharp;
using Partwise.Vision.Imaging;

namespace Partwise.Vision;

/// <summary>What the calibration made of one picture.</summary>
public sealed record CalibrationPicture(string Path, bool BoardFound, bool Repeated = false);

/// <summary>A finished calibration: the camera, and which pictures showed the board.</summary>
public sealed record CalibrationResult(CameraIntrinsics Camera, IReadOnlyList<CalibrationPicture> Pictures)
{
    public int Used => Pictures.Count(p => p.BoardFound && !p.Repeated);
}

/// <summary>A calibration that cannot be made from these pictures; the message says why and which picture.</summary>
public sealed class CalibrationException(string message) : Exception(message);

/// <summary>
/// Works out a camera's intrinsics from pictures of a printed chessboard: the board's inner corners
/// in each picture (refined to a fraction of a pixel), then the pinhole model and lens distortion
/// that best map the board's known corners onto them.
/// </summary>
public static class Calibration
{
    /// <summary>The fewest pictures with the board that a calibration is made from.</summary>
    public const int FewestPictures = 3;

    /// <summary>What a steady result takes.</summary>
    public const int SuggestedPictures = 10;

    /// <summary>Larger pictures are searched for the board at this width, then refined at their own.</summary>
    private const int SearchWidth = 1280;

    /// <summary>
    /// Calibrates from the pictures in the order given; <paramref name="seen"/> hears about each
    /// picture as soon as it is searched.
    /// </summary>
    public static CalibrationResult Run(IReadOnlyList<string> paths, CalibrationBoard board, Action<CalibrationPicture>? seen = null)
    {
        if (paths.Count == 0) throw new CalibrationException("no pictures to calibrate from");
        var pictures = new List<CalibrationPicture>(paths.Count);
        var found = new List<Point2f[]>();
        Size? size = null;
        // Searched a few at a time, as many as there are cores, and heard about in the order given.
        int batch = Math.Max(1, Environment.ProcessorCount);
        for (int from = 0; from < paths.Count; from += batch)
        {
            int count = Math.Min(batch, paths.Count - from);
            var searched = new (Size Size, Point2f[]? Corners, string? Fault)[count];
            Parallel.For(0, count, i => searched[i] = Search(paths[from + i], board));
            for (int i = 0; i < count; i++)
            {
                string path = paths[from + i];
                var (pictureSize, corners, fault) = searched[i];
                if (fault is not null) throw new CalibrationException(fault);
                size ??= pictureSize;
                if (pictureSize != size)
                    throw new CalibrationException($"picture '{path}' is {pictureSize.Width} x {pictureSize.Height} pixels, the first was {size.Value.Width} x {size.Value.Height}; take every picture at one size");
                bool repeated = corners is not null && found.Exists(f => SameView(f, corners, size.Value));
                if (corners is not null && !repeated) found.Add(corners);
                var picture = new CalibrationPicture(path, corners is not null, repeated);
                pictures.Add(picture);
                seen?.Invoke(picture);
            }
        }
        int withBoard = pictures.Count(p => p.BoardFound);
        if (found.Count < FewestPictures)
            throw new CalibrationException(withBoard > found.Count
                ? $"the board was found in {withBoard} of {paths.Count} pictures, but they show only {found.Count} different views; at least {FewestPictures} are needed (move the camera or the board between photos)"
                : $"the board was found in {found.Count} of {paths.Count} pictures; at least {FewestPictures} are needed ({SuggestedPictures} or more at varied angles give a steady result)");
        var camera = Solve(Spread(found, size!.Value), board, size.Value);
        try { camera.Checked("(the calibration's result)"); }
        catch (InvalidDataException e)
        {
            throw new CalibrationException($"the photos do not fix the lens ({e.Message.Split(": ", 2)[^1]}); tilt the board up to about 45° in different directions between photos");
        }
        return new CalibrationResult(camera, pictures);
    }

    /// <summary>The views a calibration is solved on at most: its cost grows with the cube of the views, and beyond this many the result barely changes.</summary>
    public const int MostViews = 40;

    /// <summary>One photo through the picture gate, and the board's corners in it.</summary>
    private static (Size Size, Point2f[]? Corners, string? Fault) Search(string path, CalibrationBoard board)
    {
        try
        {
            using var grey = PictureGate.Decode(PictureGate.ReadFileBytes(path), $"picture '{path}'", PictureColour.Grey);
            return (grey.Size(), FindCorners(grey, board), null);
        }
        catch (InvalidDataException e) { return (default, null, e.Message); }
        catch (OpenCVException e) { return (default, null, $"picture '{path}': {e.Message.Split('\n')[0]}"); }
    }

    /// <summary>Two photos of the board from the same place: every corner within 0.2 % of the picture's diagonal.</summary>
    private static bool SameView(Point2f[] a, Point2f[] b, Size size)
    {
        double near = 0.002 * Math.Sqrt((double)size.Width * size.Width + (double)size.Height * size.Height);
        for (int i = 0; i < a.Length; i++)
            if (a[i].DistanceTo(b[i]) > near) return false;
        return true;
    }

    /// <summary>
    /// At most <see cref="MostViews"/> of the views, spread over how the board lay (each new one the
    /// furthest, by its outer corners, from those taken), so many photos cost little more than enough.
    /// </summary>
    private static List<Point2f[]> Spread(List<Point2f[]> views, Size size)
    {
        if (views.Count <= MostViews) return views;
        float[][] shapes = [.. views.Select(v => Outline(v, size))];
        var taken = new List<int> { 0 };
        var nearest = shapes.Select(s => Distance(s, shapes[0])).ToArray();
        while (taken.Count < MostViews)
        {
            int next = Array.IndexOf(nearest, nearest.Max());
            taken.Add(next);
            for (int i = 0; i < shapes.Length; i++) nearest[i] = Math.Min(nearest[i], Distance(shapes[i], shapes[next]));
        }
        return [.. taken.Order().Select(i => views[i])];
    }

    private static float[] Outline(Point2f[] corners, Size size)
    {
        Point2f[] ends = [corners[0], corners[^1], corners[corners.Length / 2], corners[corners.Length / 3]];
        return [.. ends.SelectMany(c => new[] { c.X / size.Width, c.Y / size.Height })];
    }

    private static float Distance(float[] a, float[] b)
    {
        float sum = 0;
        for (int i = 0; i < a.Length; i++) sum += (a[i] - b[i]) * (a[i] - b[i]);
        return sum;
    }

    /// <summary>The board's inner corners to a fraction of a pixel, row by row, or nothing when the board is not in the picture.</summary>
    internal static Point2f[]? FindCorners(Mat grey, CalibrationBoard board)
    {
        const ChessboardFlags flags = ChessboardFlags.AdaptiveThresh | ChessboardFlags.NormalizeImage | ChessboardFlags.FastCheck;
        double shrink = Math.Min(1.0, (double)SearchWidth / grey.Width);
        Point2f[] corners;
        if (shrink < 1)
        {
            using var small = new Mat();
            Cv2.Resize(grey, small, new Size(), shrink, shrink, InterpolationFlags.Area);
            if (!Cv2.FindChessboardCorners(small, board.PatternSize, out corners, flags)) return null;
            corners = [.. corners.Select(c => new Point2f((float)(c.X / shrink), (float)(c.Y / shrink)))];
        }
        else if (!Cv2.FindChessboardCorners(grey, board.PatternSize, out corners, flags)) return null;
        // The search window must stay inside the squares around a corner, or it drifts to a neighbour's.
        int half = Math.Clamp((int)(NearestSpacing(corners, board) / 4), 2, 11);
        Cv2.CornerSubPix(grey, corners, new Size(half, half), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.MaxIter, 40, 0.001));
        return corners;
    }

    private static double NearestSpacing(Point2f[] corners, CalibrationBoard board)
    {
        double nearest = double.MaxValue;
        for (int row = 0; row < board.Rows; row++)
            for (int column = 0; column < board.Columns; column++)
            {
                var here = corners[row * board.Columns + column];
                if (column + 1 < board.Columns) nearest = Math.Min(nearest, here.DistanceTo(corners[row * board.Columns + column + 1]));
                if (row + 1 < board.Rows) nearest = Math.Min(nearest, here.DistanceTo(corners[(row + 1) * board.Columns + column]));
            }
        return nearest;
    }

    private static CameraIntrinsics Solve(List<Point2f[]> found, CalibrationBoard board, Size size)
    {
        var plane = board.Corners();
        var camera = new double[3, 3];
        var distortion = new double[5];
        double rms = Cv2.CalibrateCamera(
            found.Select(_ => plane), found, size, camera, distortion, out _, out _,
            CalibrationFlags.None, new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.MaxIter, 100, 1e-9));
        return new CameraIntrinsics(size.Width, size.Height, camera[0, 0], camera[1, 1], camera[0, 2], camera[1, 2], distortion, rms);
    }
}
