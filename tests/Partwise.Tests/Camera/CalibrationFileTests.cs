/*
 * Checks that CameraIntrinsics reads calibrations from the project's JSON and from YAML and XML
 * storage, writes them back with a fixed set of keys, and refuses values no camera could have.
 * Write puts a text into a temporary folder made for the test and gives its path to the loader.
 * The stereo file has no picture size, so it is read through CameraFeed, whose capture supplies
 * one. Dispose deletes the folder.
 */
using Partwise.Vision;

namespace Partwise.Tests.LiveCamera;

/// <summary>Calibration files: the project's JSON and the camera library's YAML and XML storage read; impossible values refused with one line naming the field.</summary>
public sealed class CalibrationFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("partwise-calibration-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The matrix is stored row by row as fx, 0, cx, 0, fy, cy, 0, 0, 1, so fx is the first number,
    /// cx the third, fy the fifth and cy the sixth. The raw string drops the indentation of its
    /// closing quotes, which puts %YAML at the start of its line.
    /// </summary>
    private const string Yaml = """
        %YAML:1.0
        ---
        image_width: 640
        image_height: 480
        camera_matrix: !!opencv-matrix
           rows: 3
           cols: 3
           dt: d
           data: [ 600.5, 0., 321.25, 0., 601.5, 238.75, 0., 0., 1. ]
        distortion_coefficients: !!opencv-matrix
           rows: 1
           cols: 5
           dt: d
           data: [ -0.1, 0.05, 0.001, -0.002, 0. ]
        """;

    /// <summary>
    /// Uses the names M1 and D1, has four distortion coefficients where the YAML has five, and
    /// gives no picture size.
    /// </summary>
    private const string StereoXml = """
        <?xml version="1.0"?>
        <opencv_storage>
        <M1 type_id="opencv-matrix"><rows>3</rows><cols>3</cols><dt>d</dt>
          <data>500. 0. 160. 0. 500. 120. 0. 0. 1.</data></M1>
        <D1 type_id="opencv-matrix"><rows>1</rows><cols>4</cols><dt>d</dt>
          <data>0.01 0. 0. 0.</data></D1>
        </opencv_storage>
        """;

    [Fact]
    public void The_camera_librarys_yaml_and_xml_storage_read_as_calibrations()
    {
        var yaml = CameraIntrinsics.Load(Write("camera.yml", Yaml));
        // The tuple puts both focal lengths before the principal point, unlike the matrix, so a
        // reader that mixed up cx and fy would fail here. The four values differ from one another
        // for the same reason.
        Assert.Equal((640, 480, 600.5, 601.5, 321.25, 238.75), (yaml.Width, yaml.Height, yaml.Fx, yaml.Fy, yaml.Cx, yaml.Cy));
        Assert.Equal([-0.1, 0.05, 0.001, -0.002, 0], yaml.Distortion);
        Assert.True(yaml.FromCalibration);

        // A stereo file's first camera, without a picture size: it is for the capture's own size.
        string xml = Write("intrinsics.xml", StereoXml);
        using var feed = CameraFeed.Open(CaptureSource.Parse(CameraFixtures.NumberedSequence(1, 320, 240)), xml, 45, new TableTracker(_ => []).Factory);
        // The size comes from the 320 × 240 pictures, and the file's fx of 500 and cx of 160 are
        // kept as they are, without scaling.
        Assert.Equal((320, 240, 500.0, 160.0), (feed.Intrinsics.Width, feed.Intrinsics.Height, feed.Intrinsics.Fx, feed.Intrinsics.Cx));
        Assert.True(feed.IsCalibrated);
    }

    [Fact]
    public void A_written_calibration_has_only_the_documented_keys()
    {
        string path = Path.Combine(_dir, "out.json");
        new CameraIntrinsics(640, 480, 600, 600, 320, 240, [0, 0, 0, 0, 0], 0.2).Save(path);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        // The whole list is compared, in order, so a property such as FromCalibration that found
        // its way into the file would fail the test.
        Assert.Equal(["width", "height", "fx", "fy", "cx", "cy", "distortion", "rms"], doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// The JSON rows are built so that the check named is the one that answers. For 640 × 480 the
    /// focal lengths may lie between 64 and 64,000, so 600 and 250 both pass that check and fail on
    /// their ratio of 2.4. The tiny and the huge picture have focal lengths that suit their size,
    /// which leaves the size itself to be refused.
    /// </summary>
    [Theory]
    [InlineData("""{"width": 640, "height": 480, "fx": 1e300, "fy": 600, "cx": 320, "cy": 240, "distortion": [0,0,0,0]}""", "fx and fy (1E+300, 600) must lie between")]
    [InlineData("""{"width": 640, "height": 480, "fx": 1e-300, "fy": 1e-300, "cx": 320, "cy": 240, "distortion": [0,0,0,0]}""", "must lie between a tenth of the picture's longer side and 100 times it")]
    [InlineData("""{"width": 640, "height": 480, "fx": 600, "fy": 250, "cx": 320, "cy": 240, "distortion": [0,0,0,0]}""", "within a factor of 2 of each other")]
    [InlineData("""{"width": 640, "height": 480, "fx": 600, "fy": 600, "cx": 1e300, "cy": 240, "distortion": [0,0,0,0]}""", "the principal point (1E+300, 240) must lie inside the 640 × 480 picture")]
    [InlineData("""{"width": 640, "height": 480, "fx": 600, "fy": 600, "cx": 320, "cy": 240, "distortion": [1e300,0,0,0]}""", "distortion coefficients must be numbers between -100 and 100")]
    [InlineData("""{"width": 1, "height": 1, "fx": 1, "fy": 1, "cx": 0.5, "cy": 0.5, "distortion": [0,0,0,0]}""", "the picture size: a picture of 1 × 1 pixels is too small")]
    [InlineData("""{"width": 2147483647, "height": 2147483647, "fx": 1e9, "fy": 1e9, "cx": 1, "cy": 1, "distortion": [0,0,0,0]}""", "the picture size: a picture of 2147483647 × 2147483647 pixels is too large")]
    [InlineData("""{"width": 640, "height": 480, "fx": 600, "fy": 600, "cx": 320, "cy": 240, "distortion": [0,0,0,0], "rms": -1}""", "rms must be a number not below 0")]
    [InlineData("%YAML:1.0\n---\nimage_width: 640\n", "gives no a camera matrix (camera_matrix or M1)")]
    public void Impossible_values_are_refused_with_one_line_naming_the_field(string text, string said)
    {
        // The name ends in .json even for the YAML row, which is still answered with the YAML
        // names of the camera matrix: the content decides the format, not the extension.
        string path = Write("bad.json", text);
        var e = Assert.Throws<InvalidDataException>(() => CameraIntrinsics.Load(path));
        Assert.StartsWith($"calibration file '{path}'", e.Message);
        Assert.Contains(said, e.Message);
        // A calibration file's complaint has to fit on one line, also when the text read has
        // several, as in the YAML row.
        Assert.DoesNotContain('\n', e.Message);
    }
}
