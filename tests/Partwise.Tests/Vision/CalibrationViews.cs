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

    /// <summary>(columns + 1) × (rows + 1) squares with a white margin of one square, as printed boards have.</summary>
    private static Mat DrawBoard()
    {
        int across = Board.Columns + 1, down = Board.Rows + 1;
        var board = new Mat((down + 2) * SquarePixels, (across + 2) * SquarePixels, MatType.CV_8UC3, Scalar.All(255));
        for (int row = 0; row < down; row++)
            for (int column = 0; column < across; column++)
                if ((row + column) % 2 == 0)
                    board.Rectangle(new Rect((column + 1) * SquarePixels, (row + 1) * SquarePixels, SquarePixels, SquarePixels), Scalar.All(0), -1);
        return board;
    }

    /// <summary>The board turned by the angles (degrees, about x, then y, then z) with its centre at (x, y, z) metres from the camera.</summary>
    private static Mat Warp(Mat board, double aboutX, double aboutY, double aboutZ, double x, double y, double z)
    {
        var r = Rotation(aboutX, aboutY, aboutZ);
        // Board pixels to metres on its plane: the first inner corner sits where the margin square and the first square meet.
        double metresPerPixel = Board.Square / SquarePixels, corner = 2 * SquarePixels - 0.5;
        double centreX = (Board.Columns - 1) * Board.Square / 2, centreY = (Board.Rows - 1) * Board.Square / 2;
        double[] t = [x - (r[0, 0] * centreX + r[0, 1] * centreY), y - (r[1, 0] * centreX + r[1, 1] * centreY), z - (r[2, 0] * centreX + r[2, 1] * centreY)];
        double[,] k = { { Camera.Fx, 0, Camera.Cx }, { 0, Camera.Fy, Camera.Cy }, { 0, 0, 1 } };
        double[,] pose = { { r[0, 0], r[0, 1], t[0] }, { r[1, 0], r[1, 1], t[1] }, { r[2, 0], r[2, 1], t[2] } };
        double[,] toPlane = { { metresPerPixel, 0, -corner * metresPerPixel }, { 0, metresPerPixel, -corner * metresPerPixel }, { 0, 0, 1 } };
        using var h = Mat.FromArray(Times(k, Times(pose, toPlane)));
        var view = new Mat();
        Cv2.WarpPerspective(board, view, h, new Size(Width, Height), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(120));
        Cv2.GaussianBlur(view, view, new Size(3, 3), 0.7);
        return view;
    }

    private static double[,] Rotation(double aboutX, double aboutY, double aboutZ)
    {
        double a = aboutX * Math.PI / 180, b = aboutY * Math.PI / 180, c = aboutZ * Math.PI / 180;
        double[,] rx = { { 1, 0, 0 }, { 0, Math.Cos(a), -Math.Sin(a) }, { 0, Math.Sin(a), Math.Cos(a) } };
        double[,] ry = { { Math.Cos(b), 0, Math.Sin(b) }, { 0, 1, 0 }, { -Math.Sin(b), 0, Math.Cos(b) } };
        double[,] rz = { { Math.Cos(c), -Math.Sin(c), 0 }, { Math.Sin(c), Math.Cos(c), 0 }, { 0, 0, 1 } };
        return Times(rz, Times(ry, rx));
    }

    private static double[,] Times(double[,] p, double[,] q)
    {
        var product = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int n = 0; n < 3; n++) product[i, j] += p[i, n] * q[n, j];
        return product;
    }
}
