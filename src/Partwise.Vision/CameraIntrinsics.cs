using System.Text.Json;
using System.Text.Json.Serialization;

namespace Partwise.Vision;

/// <summary>
/// A camera's pinhole model in pixels for pictures of <see cref="Width"/> × <see cref="Height"/>,
/// with its lens distortion (k1, k2, p1, p2, k3). Stored as plain JSON, the file a calibration writes.
/// </summary>
public sealed record CameraIntrinsics(
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height,
    [property: JsonPropertyName("fx")] double Fx,
    [property: JsonPropertyName("fy")] double Fy,
    [property: JsonPropertyName("cx")] double Cx,
    [property: JsonPropertyName("cy")] double Cy,
    [property: JsonPropertyName("distortion")] IReadOnlyList<double> Distortion,
    [property: JsonPropertyName("rms")] double? Rms = null)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>A distortion-free camera whose picture spans <paramref name="verticalDegrees"/> from top to bottom.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double verticalDegrees)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a camera picture of {width} × {height} pixels has no area");
        if (!(verticalDegrees > 0 && verticalDegrees < 180)) throw new ArgumentException($"a field of view of {verticalDegrees}° must lie between 0 and 180");
        double f = height / 2.0 / Math.Tan(verticalDegrees * Math.PI / 360);
        return new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0, [0, 0, 0, 0, 0]);
    }

    /// <summary>The same camera for pictures of another size (the capture may deliver another than was calibrated).</summary>
    public CameraIntrinsics ScaledTo(int width, int height)
    {
        if (width == Width && height == Height) return this;
        double sx = (double)width / Width, sy = (double)height / Height;
        return this with { Width = width, Height = height, Fx = Fx * sx, Fy = Fy * sy, Cx = Cx * sx, Cy = Cy * sy };
    }

    /// <summary>Read from a calibration file (or made by a calibration): the lens is known, not assumed.</summary>
    [JsonIgnore]
    public bool FromCalibration { get; init; }

    /// <summary>The vertical field of view in degrees.</summary>
    [JsonIgnore]
    public double VerticalDegrees => 2 * Math.Atan(Height / 2.0 / Fy) * 180 / Math.PI;

    /// <summary>Reads a calibration file; a file that does not parse or holds impossible values fails naming the file and the field.</summary>
    public static CameraIntrinsics Load(string path)
    {
        string text;
        try { text = Files.InputFile.ReadText(path, Files.InputBudgets.SmallJsonBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"calibration file '{path}': {e.Message}");
        }
        if (CalibrationFileStorage.IsStorage(text)) return CalibrationFileStorage.Read(text, path).Checked(path) with { FromCalibration = true };
        CameraIntrinsics? read;
        try { read = JsonSerializer.Deserialize<CameraIntrinsics>(text); }
        catch (JsonException e)
        {
            throw new InvalidDataException($"calibration file '{path}' is not a calibration: {e.Message}");
        }
        if (read is null) throw new InvalidDataException($"calibration file '{path}' is empty");
        return read.Checked(path) with { FromCalibration = true };
    }

    /// <summary>Writes the file whole (a temporary file renamed over the target).</summary>
    public void Save(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        string temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, Indented) + "\n");
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// The picture size and the lens as a real camera could have them: sides within the capture's budget
    /// (or 0 × 0 from a storage file that gives none: the capture's size then); fx and fy from a tenth of the
    /// picture's longer side (a field of view of about 160°) to a hundred times it (under 1°), within a factor
    /// of two of each other; the principal point inside the picture; distortion coefficients within ±100;
    /// an rms, when given, finite and not negative.
    /// </summary>
    internal CameraIntrinsics Checked(string path)
    {
        bool sizeless = Width == 0 && Height == 0;
        double side = Math.Max(Width, Height);
        string? fault =
            !sizeless && CapturePicture.SizeFault(Width, Height) is { } size ? $"the picture size: {size}"
            : !(double.IsFinite(Fx) && double.IsFinite(Fy) && Fx > 0 && Fy > 0) ? Say($"fx and fy must be above 0, not {Fx:G6} and {Fy:G6}")
            : !sizeless && !(Fx >= side / 10 && Fy >= side / 10 && Fx <= side * 100 && Fy <= side * 100)
                ? Say($"fx and fy ({Fx:G6}, {Fy:G6}) must lie between a tenth of the picture's longer side and 100 times it ({side / 10:0.#} to {side * 100:0})")
            : !(Fx / Fy is >= 0.5 and <= 2) ? Say($"fx and fy ({Fx:G6}, {Fy:G6}) must be within a factor of 2 of each other")
            : !(double.IsFinite(Cx) && double.IsFinite(Cy)) ? "cx and cy must be numbers"
            : !sizeless && !(Cx >= 0 && Cx <= Width && Cy >= 0 && Cy <= Height) ? Say($"the principal point ({Cx:G6}, {Cy:G6}) must lie inside the {Width} × {Height} picture")
            : Distortion is null || Distortion.Count is not (4 or 5 or 8) ? "distortion must list 4, 5 or 8 coefficients (k1, k2, p1, p2[, k3 …])"
            : Distortion.Any(d => !double.IsFinite(d) || Math.Abs(d) > 100) ? "distortion coefficients must be numbers between -100 and 100"
            : Rms is { } rms && !(double.IsFinite(rms) && rms >= 0) ? Say($"rms must be a number not below 0, not {rms:G6}")
            : null;
        return fault is null ? this : throw new InvalidDataException($"calibration file '{path}': {fault}");
    }

    private static string Say(FormattableString text) => text.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A storage file without a picture size is for the capture's own size.</summary>
    internal CameraIntrinsics AtSizeOf(int width, int height) => Width == 0 && Height == 0 ? this with { Width = width, Height = height } : this;
}
