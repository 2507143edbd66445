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
    private static readonly CameraIntrinsics Camera = new(Width, Height, 700, 700, 412, 287, [0, 0, 0, 0, 0]);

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

    private static Mat DrawBoard() => ChessboardViews.DrawBoard(Board, SquarePixels);

    /// <summary>The board turned by the angles (degrees about x, y, z) with its centre (x, y, z) metres from the camera.</summary>
    private static Mat Warp(Mat board, double aboutX, double aboutY, double aboutZ, double x, double y, double z) =>
        ChessboardViews.Warp(board, Board, SquarePixels, Camera, aboutX, aboutY, aboutZ, x, y, z);
}
