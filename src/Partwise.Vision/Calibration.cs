using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>What the calibration made of one picture.</summary>
public sealed record CalibrationPicture(string Path, bool BoardFound);

/// <summary>A finished calibration: the camera, and which pictures showed the board.</summary>
public sealed record CalibrationResult(CameraIntrinsics Camera, IReadOnlyList<CalibrationPicture> Pictures)
{
    public int Used => Pictures.Count(p => p.BoardFound);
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
        foreach (string path in paths)
        {
            using var grey = Cv2.ImRead(path, ImreadModes.Grayscale);
            if (grey.Empty()) throw new CalibrationException($"picture '{path}' does not read as an image");
            size ??= grey.Size();
            if (grey.Size() != size)
                throw new CalibrationException($"picture '{path}' is {grey.Width} x {grey.Height} pixels, the first was {size.Value.Width} x {size.Value.Height}; take every picture at one size");
            var corners = FindCorners(grey, board);
            if (corners is not null) found.Add(corners);
            var picture = new CalibrationPicture(path, corners is not null);
            pictures.Add(picture);
            seen?.Invoke(picture);
        }
        if (found.Count < FewestPictures)
            throw new CalibrationException($"the board was found in {found.Count} of {paths.Count} pictures; at least {FewestPictures} are needed ({SuggestedPictures} or more at varied angles give a steady result)");
        return new CalibrationResult(Solve(found, board, size!.Value), pictures);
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
