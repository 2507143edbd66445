using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Partwise.Vision;

namespace Partwise.Bench.Vision;

/// <summary>
/// <c>measure calibrate [PHOTOS]</c>: how long <see cref="Calibration.Run"/> takes as the photos grow
/// (14, 50, 100, then PHOTOS), on views of a 9 × 6 board drawn at random tilts up to 40° by a known
/// 800 × 600 camera (fx 700, cx 412, cy 287), written as JPEG; and what it gives back.
/// </summary>
internal static class CalibrateMeasure
{
    private const int Width = 800, Height = 600, SquarePixels = 60;
    private static readonly CalibrationBoard Board = new(9, 6, 0.025);
    private static readonly double[,] Camera = { { 700, 0, 412 }, { 0, 700, 287 }, { 0, 0, 1 } };

    public static void Run(int photos)
    {
        string folder = Directory.CreateTempSubdirectory("partwise-calibrate-measure-").FullName;
        try
        {
            using var board = DrawBoard();
            var random = new Random(3);
            var paths = new List<string>();
            for (int i = 0; i < photos; i++)
            {
                double turn = 2 * Math.PI * random.NextDouble(), tilt = 40 * random.NextDouble();
                using var view = Warp(board, tilt * Math.Sin(turn), tilt * Math.Cos(turn), 30 * (random.NextDouble() - 0.5),
                    0.06 * (random.NextDouble() - 0.5), 0.04 * (random.NextDouble() - 0.5), 0.45 + 0.15 * random.NextDouble());
                string path = Path.Combine(folder, $"view{i:0000}.jpg");
                Cv2.ImWrite(path, view);
                paths.Add(path);
            }
            Console.WriteLine($"calibrate: views of a 9x6 board by an 800 x 600 camera (fx 700, cx 412, cy 287), {Environment.ProcessorCount} cores");
            foreach (int n in new[] { 14, 50, 100, photos }.Where(n => n <= photos).Distinct())
            {
                var clock = Stopwatch.StartNew();
                var result = Calibration.Run([.. paths.Take(n)], Board);
                var k = result.Camera;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {n,4} photos: {clock.Elapsed.TotalSeconds,6:0.0} s, {result.Used} used, fx {k.Fx:0.0} fy {k.Fy:0.0} cx {k.Cx:0.0} cy {k.Cy:0.0}, rms {k.Rms:0.00} px"));
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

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

    /// <summary>The board turned by the angles (degrees about x, y, z) with its centre (x, y, z) metres from the camera.</summary>
    private static Mat Warp(Mat board, double aboutX, double aboutY, double aboutZ, double x, double y, double z)
    {
        var r = Rotation(aboutX, aboutY, aboutZ);
        double metresPerPixel = Board.Square / SquarePixels, corner = 2 * SquarePixels - 0.5;
        double centreX = (Board.Columns - 1) * Board.Square / 2, centreY = (Board.Rows - 1) * Board.Square / 2;
        double[] t = [x - (r[0, 0] * centreX + r[0, 1] * centreY), y - (r[1, 0] * centreX + r[1, 1] * centreY), z - (r[2, 0] * centreX + r[2, 1] * centreY)];
        double[,] pose = { { r[0, 0], r[0, 1], t[0] }, { r[1, 0], r[1, 1], t[1] }, { r[2, 0], r[2, 1], t[2] } };
        double[,] toPlane = { { metresPerPixel, 0, -corner * metresPerPixel }, { 0, metresPerPixel, -corner * metresPerPixel }, { 0, 0, 1 } };
        using var h = Mat.FromArray(Times(Camera, Times(pose, toPlane)));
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

    private static double[,] Times(double[,] a, double[,] b)
    {
        var m = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int k = 0; k < 3; k++) m[i, j] += a[i, k] * b[k, j];
        return m;
    }
}
