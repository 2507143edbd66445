using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// Calibration files in the camera library's own YAML or XML storage, as its calibration tools write
/// them: <c>camera_matrix</c> and <c>distortion_coefficients</c> (or a stereo pair's first camera,
/// <c>M1</c> and <c>D1</c>), with <c>image_width</c> and <c>image_height</c> when the file has them.
/// </summary>
internal static class CalibrationFileStorage
{
    private static readonly string[] MatrixKeys = ["camera_matrix", "cameraMatrix", "M1", "K"];
    private static readonly string[] DistortionKeys = ["distortion_coefficients", "dist_coeffs", "distCoeffs", "D1", "D"];

    /// <summary>Whether the text is the library's storage rather than JSON.</summary>
    public static bool IsStorage(string text)
    {
        var start = text.AsSpan().TrimStart();
        return start.StartsWith("%YAML") || start.StartsWith("<?xml") || start.StartsWith("<opencv_storage");
    }

    /// <summary>
    /// The calibration in the text; the picture size is 0 × 0 when the file gives none (the capture's
    /// size is taken then). Fails naming the file and what is missing.
    /// </summary>
    public static CameraIntrinsics Read(string text, string path)
    {
        try
        {
            using var storage = new FileStorage(text, FileStorage.Modes.Read | FileStorage.Modes.Memory);
            using var matrix = Matrix(storage, MatrixKeys, path, "a camera matrix (camera_matrix or M1)");
            if (matrix.Rows != 3 || matrix.Cols != 3) throw new InvalidDataException($"calibration file '{path}': the camera matrix is {matrix.Rows} × {matrix.Cols}, not 3 × 3");
            using var distortion = Matrix(storage, DistortionKeys, path, "distortion coefficients (distortion_coefficients or D1)");
            if (distortion.Total() is not (4 or 5 or 8)) throw new InvalidDataException($"calibration file '{path}': distortion must list 4, 5 or 8 coefficients, not {distortion.Total()}");
            double[] coefficients = new double[distortion.Total()];
            using (var flat = distortion.Reshape(1, 1))
            using (var asDouble = new Mat())
            {
                flat.ConvertTo(asDouble, MatType.CV_64F);
                for (int i = 0; i < coefficients.Length; i++) coefficients[i] = asDouble.At<double>(0, i);
            }
            using var k = new Mat();
            matrix.ConvertTo(k, MatType.CV_64F);
            int width = Int(storage, "image_width"), height = Int(storage, "image_height");
            return new CameraIntrinsics(width, height, k.At<double>(0, 0), k.At<double>(1, 1), k.At<double>(0, 2), k.At<double>(1, 2), coefficients);
        }
        catch (OpenCVException e)
        {
            throw new InvalidDataException($"calibration file '{path}' does not read as the camera library's YAML or XML storage: {e.Message.Split('\n')[0]}");
        }
    }

    private static Mat Matrix(FileStorage storage, string[] keys, string path, string what)
    {
        foreach (string key in keys)
        {
            using var node = storage[key];
            if (node is null || node.Empty) continue;
            var mat = node.ReadMat() ?? new Mat();
            if (!mat.Empty()) return mat;
            mat.Dispose();
        }
        throw new InvalidDataException($"calibration file '{path}' gives no {what}");
    }

    private static int Int(FileStorage storage, string key)
    {
        using var node = storage[key];
        return node is null || node.Empty ? 0 : node.ReadInt();
    }
}
