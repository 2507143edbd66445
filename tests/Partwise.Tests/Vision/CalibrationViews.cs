using OpenCvSharp;
using Partwise.Vision;

namespace Partwise.Tests.Vision;

/// <summary>
/// Photos of a chessboard through a camera of known intrinsics: a flat board picture warped into
/// each view by the homography K·[r1 r2 t] of a known pose, at tilts of up to about 35°, in a temporary folder.
/// </summary>
public sealed class CalibrationViews : IDisposable
{
    public const int Width = 800, Height = 600;

    /// <summary>Off-centre on purpose, so a calibration that assumes the centre is caught.</summary>
    public static readonly CameraIntrinsics Camera = new(Width, Height, 700, 700, 412, 287, [0, 0, 0, 0, 0]);

    public static readonly CalibrationBoard Board = new(9, 6, 0.025);

    private const int SquarePixels = 40;

    public string Folder { get; } = Directory.CreateTempSubdirectory("partwise-calibration-").FullName;

    /// <summary>The same camera with a barrel-shaped lens, as a wide webcam has.</summary>
    public static readonly CameraIntrinsics DistortedCamera = Camera with { Distortion = [-0.2, 0.05, 0, 0, 0] };

    /// <summary>The twelve views with the board, <c>view01.png</c> …</summary>
    public IReadOnlyList<string> Views { get; }

    /// <summary>The same views through <see cref="DistortedCamera"/>, in the folder <c>distorted</c>.</summary>
    public IReadOnlyList<string> DistortedViews { get; }

    public CalibrationViews()
    {
        using var board = DrawBoard();
        using var lens = DistortionMap(DistortedCamera);
        string distorted = Directory.CreateDirectory(Path.Combine(Folder, "distorted")).FullName;
        var views = new List<string>();
        var distortedViews = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            double turn = 2 * Math.PI * i / 12;
            using var view = Warp(board, 35 * Math.Sin(turn), 35 * Math.Cos(turn), 12 * ((i % 3) - 1), 0.03 * Math.Cos(3 * turn), 0.02 * Math.Sin(2 * turn), 0.5 + 0.05 * (i % 4));
            views.Add(Write(view, Path.Combine(Folder, $"view{i + 1:00}.png")));
            using var bent = new Mat();
            Cv2.Remap(view, bent, lens, new Mat(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(120));
            distortedViews.Add(Write(bent, Path.Combine(distorted, $"view{i + 1:00}.png")));
        }
        Views = views;
        DistortedViews = distortedViews;
    }

    private static string Write(Mat view, string path)
    {
        Cv2.ImWrite(path, view);
        return path;
    }

    /// <summary>For each pixel of the lens's picture, where it lies in the distortion-free one.</summary>
    private static Mat DistortionMap(CameraIntrinsics camera)
    {
        var pixels = new Point2f[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) pixels[y * Width + x] = new Point2f(x, y);
        using var seen = Mat.FromArray(pixels);
        using var k = Mat.FromArray(new double[,] { { camera.Fx, 0, camera.Cx }, { 0, camera.Fy, camera.Cy }, { 0, 0, 1 } });
        using var coefficients = Mat.FromArray(camera.Distortion.ToArray());
        using var ideal = new Mat();
        Cv2.UndistortPoints(seen, ideal, k, coefficients, null, k);
        return ideal.Reshape(2, Height).Clone();
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>A picture of the camera's size with no board in it.</summary>
    public static string WriteBlank(string path, int width = Width, int height = Height)
    {
        using var blank = TexturedPicture.Draw(7, width, height);
        Cv2.ImWrite(path, blank);
        return path;
    }

    private static Mat DrawBoard() => ChessboardViews.DrawBoard(Board, SquarePixels);

    private static Mat Warp(Mat board, double aboutX, double aboutY, double aboutZ, double x, double y, double z) =>
        ChessboardViews.Warp(board, Board, SquarePixels, Camera, aboutX, aboutY, aboutZ, x, y, z);
}
