using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// Pictures of a printed chessboard as a camera of known intrinsics sees it: a flat board picture
/// warped into each view by the homography K·[r1 r2 t] of a known pose. For measuring and testing
/// calibration against a known answer.
/// </summary>
public static class ChessboardViews
{
    /// <summary>(columns + 1) × (rows + 1) squares with a white margin of one square, as printed boards have.</summary>
    public static Mat DrawBoard(CalibrationBoard board, int squarePixels)
    {
        int across = board.Columns + 1, down = board.Rows + 1;
        var picture = new Mat((down + 2) * squarePixels, (across + 2) * squarePixels, MatType.CV_8UC3, Scalar.All(255));
        for (int row = 0; row < down; row++)
            for (int column = 0; column < across; column++)
                if ((row + column) % 2 == 0)
                    picture.Rectangle(new Rect((column + 1) * squarePixels, (row + 1) * squarePixels, squarePixels, squarePixels), Scalar.All(0), -1);
        return picture;
    }

    /// <summary>
    /// The board picture (from <see cref="DrawBoard"/> with the same square size) turned by the
    /// angles (degrees, about x, then y, then z) with its centre at (x, y, z) metres from the camera.
    /// </summary>
    public static Mat Warp(Mat picture, CalibrationBoard board, int squarePixels, CameraIntrinsics camera,
        double aboutX, double aboutY, double aboutZ, double x, double y, double z)
    {
        var r = Rotation(aboutX, aboutY, aboutZ);
        // Board pixels to metres on its plane: the first inner corner sits where the margin square and the first square meet.
        double metresPerPixel = board.Square / squarePixels, corner = 2 * squarePixels - 0.5;
        double centreX = (board.Columns - 1) * board.Square / 2, centreY = (board.Rows - 1) * board.Square / 2;
        double[] t = [x - (r[0, 0] * centreX + r[0, 1] * centreY), y - (r[1, 0] * centreX + r[1, 1] * centreY), z - (r[2, 0] * centreX + r[2, 1] * centreY)];
        double[,] k = { { camera.Fx, 0, camera.Cx }, { 0, camera.Fy, camera.Cy }, { 0, 0, 1 } };
        double[,] pose = { { r[0, 0], r[0, 1], t[0] }, { r[1, 0], r[1, 1], t[1] }, { r[2, 0], r[2, 1], t[2] } };
        double[,] toPlane = { { metresPerPixel, 0, -corner * metresPerPixel }, { 0, metresPerPixel, -corner * metresPerPixel }, { 0, 0, 1 } };
        using var h = Mat.FromArray(Times(k, Times(pose, toPlane)));
        var view = new Mat();
        Cv2.WarpPerspective(picture, view, h, new Size(camera.Width, camera.Height), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(120));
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
