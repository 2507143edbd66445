/*
 * Checks camera calibration from chessboard pictures, from corner finding up to the command line.
 * The pictures come from CalibrationViews, one fixture instance shared by the tests of the class,
 * and were made with known cameras, so a result can be held against the truth. Some tests call
 * Calibration directly, others run the calibrate command and read its output or its refusal.
 * Because the folder is shared, a test that adds a picture to it must take it away again.
 */
using OpenCvSharp;
using Partwise.Tests.CommandLine;
using Partwise.Tests.Support;
using Partwise.Vision;
using Xunit.Abstractions;

namespace Partwise.Tests.Vision;

public sealed class CalibrationTests(CalibrationViews views, ITestOutputHelper log) : IClassFixture<CalibrationViews>
{
    /// <summary>
    /// Compares a result with the known camera: the picture size exactly, the focal lengths within
    /// 2 percent and the centre within 2 pixels. Only the number of distortion coefficients is
    /// checked here, so the distorted camera can use the same method.
    /// </summary>
    private static void AssertRecovered(CameraIntrinsics found)
    {
        var truth = CalibrationViews.Camera;
        Assert.Equal((truth.Width, truth.Height), (found.Width, found.Height));
        Assert.InRange(found.Fx / truth.Fx, 0.98, 1.02);
        Assert.InRange(found.Fy / truth.Fy, 0.98, 1.02);
        Assert.InRange(found.Cx, truth.Cx - 2, truth.Cx + 2);
        Assert.InRange(found.Cy, truth.Cy - 2, truth.Cy + 2);
        Assert.Equal(5, found.Distortion.Count);
    }

    [Fact]
    public void Views_of_a_known_camera_give_back_its_focal_length_and_centre()
    {
        // Run reports each picture through the callback, and the list keeps the order of the
        // calls. The later comparison of paths therefore checks the order as well as the set.
        var seen = new List<CalibrationPicture>();
        var result = Calibration.Run(views.Views, CalibrationViews.Board, seen.Add);

        var camera = result.Camera;
        log.WriteLine($"fx {camera.Fx:0.00} fy {camera.Fy:0.00} cx {camera.Cx:0.00} cy {camera.Cy:0.00} rms {camera.Rms:0.000} px, distortion [{string.Join(", ", camera.Distortion.Select(d => d.ToString("0.0000")))}]");
        AssertRecovered(camera);
        Assert.InRange(camera.Rms!.Value, 0, 0.5);
        Assert.Equal(views.Views, seen.Select(p => p.Path));
        Assert.All(seen, p => Assert.True(p.BoardFound, p.Path));
        Assert.Equal(views.Views.Count, result.Used);
    }

    [Fact]
    public void A_barrel_lens_is_found_and_its_distortion_written_in_the_order_of_the_file()
    {
        var camera = Calibration.Run(views.DistortedViews, CalibrationViews.Board).Camera;

        log.WriteLine($"fx {camera.Fx:0.00} fy {camera.Fy:0.00} cx {camera.Cx:0.00} cy {camera.Cy:0.00} rms {camera.Rms:0.000} px, distortion [{string.Join(", ", camera.Distortion.Select(d => d.ToString("0.0000")))}]");
        AssertRecovered(camera);
        // k2 and k3 can trade against k1, so the test holds the bend itself: how far a point moves, out to where the boards reached.
        static double Radial(IReadOnlyList<double> d, double r) => r * (1 + d[0] * r * r + d[1] * Math.Pow(r, 4) + d[4] * Math.Pow(r, 6));
        // The radius is in units of the focal length, so multiplying the difference by Fx turns it
        // into pixels: 0.001 at a focal length of 800 would be 0.8 pixels, inside the limit of 1.
        foreach (double r in (double[])[0.1, 0.2, 0.3, 0.4])
            Assert.InRange((Radial(camera.Distortion, r) - Radial(CalibrationViews.DistortedCamera.Distortion, r)) * camera.Fx, -1, 1);
        // Entries 2 and 3 are the tangential coefficients, which stay near zero here. They stand
        // between k2 and k3, which is why Radial takes its last term from entry 4.
        Assert.InRange(camera.Distortion[2], -0.005, 0.005);
        Assert.InRange(camera.Distortion[3], -0.005, 0.005);
    }

    /// <summary>
    /// The blank picture matches view*.png beside the twelve good ones, which gives "12 of 13". It
    /// must be reported and passed over without stopping the run.
    /// </summary>
    [Fact]
    public void The_command_reports_each_picture_and_writes_the_calibration_file_into_a_new_folder()
    {
        string blank = CalibrationViews.WriteBlank(Path.Combine(views.Folder, "view00-blank.png"));
        string output = Path.Combine(views.Folder, "config", "partwise", "camera.json");
        try
        {
            var (exitCode, text, errors) = ChildProgram.Run("calibrate", "--images", Path.Combine(views.Folder, "view*.png"), "--board", "9x6", "--square", "0.025", "--out", output);

            Assert.True(exitCode == 0, errors);
            var lines = text.Split('\n');
            Assert.Contains($"  {blank}: no board", lines);
            Assert.Contains($"  {views.Views[0]}: board found", lines);
            Assert.Contains(lines, l => l.StartsWith("used 12 of 13 pictures; RMS reprojection error ", StringComparison.Ordinal));
            Assert.Contains($"wrote {output}", lines);
            // Loading the written file back checks that the saved numbers and the reader agree,
            // not just that a file exists.
            AssertRecovered(CameraIntrinsics.Load(output));
        }
        finally
        {
            // The other tests use this same folder, so the blank picture must go even when an
            // assertion fails.
            File.Delete(blank);
        }
    }

    [Fact]
    public void The_printable_chessboard_is_the_committed_one_and_is_found_with_the_calibration_defaults()
    {
        using var page = CalibrationChessboard.Draw();
        string committed = Path.Combine(Repo.Root, "docs", "calibration-chessboard.png");
        // With Update set, the committed picture is rewritten first, so the comparison below then
        // reads the new file. In a normal run it holds the drawing to the stored pixels.
        if (TargetSheetTests.Update) File.WriteAllBytes(committed, TargetSheet.Encode(page));
        TargetSheetTests.AssertSamePixels(page, committed);

        // The page is drawn in colour, while the corner search is given a single grey channel.
        using var grey = new Mat();
        Cv2.CvtColor(page, grey, ColorConversionCodes.BGR2GRAY);
        var corners = Calibration.FindCorners(grey, CalibrationChessboard.Board);
        Assert.NotNull(corners);
        Assert.Equal(9 * 6, corners.Length);
        // 25 mm squares at 8 pixels per millimetre, as the default --square says.
        Assert.InRange(corners[0].DistanceTo(corners[1]), 199, 201);
    }

    /// <summary>
    /// The recursive pattern finds view01.png both in the folder and under "distorted", and the
    /// first of these is also named outright, yet it may appear only once. The pattern view1?.png
    /// stands for views 10 to 12, and its matches stay relative because the pattern was written so.
    /// </summary>
    [Fact]
    public void Files_and_patterns_give_each_match_once_sorted_as_written()
    {
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, views.Folder);
        var pictures = Partwise.Desktop.Commands.CalibrateCommand.Pictures(
            [views.Views[3], Path.Combine(relative, "view1?.png"), Path.Combine(views.Folder, "**", "view01.png"), views.Views[0]], out string? problem);

        Assert.Null(problem);
        string[] expected = [.. new[] { views.Views[3], views.Views[0], Path.Combine(views.Folder, "distorted", "view01.png") }
            .Concat(Enumerable.Range(10, 3).Select(n => Path.Combine(relative, $"view{n}.png")))];
        Assert.Equal(expected.Order(StringComparer.Ordinal), pictures);
    }

    /// <summary>
    /// Each row names a fault that the switch sets up and the exact message it must give, with
    /// {dir} standing for the temporary folder, whose name is known only at run time.
    /// </summary>
    [Theory]
    [InlineData("no match", "--images: no picture matches '{dir}/*.jpg'")]
    [InlineData("a folder", "--images: '{dir}' is a folder; give the photos in it, such as '{dir}/*.jpg'")]
    [InlineData("unreadable", "picture '{dir}/b.png': it is not a PNG or JPEG picture (the only formats read)")]
    [InlineData("two sizes", "picture '{dir}/b.png' is 640 x 480 pixels, the first was 800 x 600; take every picture at one size")]
    [InlineData("repeated", "the board was found in 8 of 8 pictures, but they show only 1 different views; at least 3 are needed (move the camera or the board between photos)")]
    [InlineData("too few", "the board was found in 2 of 3 pictures; at least 3 are needed (10 or more at varied angles give a steady result)")]
    [InlineData("board 9", "--board takes inner corners as COLUMNSxROWS, each from 3 to 100 (9x6 for a board of 10 x 7 squares), not '9'")]
    [InlineData("board 2x6", "--board takes inner corners as COLUMNSxROWS, each from 3 to 100 (9x6 for a board of 10 x 7 squares), not '2x6'")]
    [InlineData("square 0", "--square takes a length in metres, above 0 and at most 10, not '0'")]
    [InlineData("square NaN", "--square takes a length in metres, above 0 and at most 10, not 'NaN'")]
    [InlineData("out in /proc", "--out: cannot write '/proc/partwise': files cannot be created in /proc")]
    [InlineData("out a folder", "--out: cannot write '{dir}': it is a folder")]
    [InlineData("out under a file", "--out: cannot write '{dir}/a.png/camera': {dir}/a.png is a file, not a folder")]
    public void Pictures_and_options_that_will_not_do_are_refused_with_one_line(string fault, string message)
    {
        string dir = Directory.CreateTempSubdirectory("partwise-calibrate-").FullName;
        try
        {
            string a = Path.Combine(dir, "a.png"), b = Path.Combine(dir, "b.png");
            // The folder starts with one good picture and valid options, and each case then
            // changes what it needs for its own refusal. Both option cases and output cases thus
            // have a picture to match.
            File.Copy(views.Views[0], a);
            string images = Path.Combine(dir, "*.png"), output = Path.Combine(dir, "camera.json"), board = "9x6", square = "0.025";
            switch (fault)
            {
                case "no match": images = Path.Combine(dir, "*.jpg"); break;
                case "a folder": images = dir; break;
                case "unreadable": File.WriteAllText(b, "not a picture"); break;
                // a.png comes first in order and sets the size of 800 x 600 that b.png fails to
                // meet.
                case "two sizes": CalibrationViews.WriteBlank(b, 640, 480); break;
                // Seven copies and a.png make eight pictures in which the board is found, but they
                // all show the same view. The count of pictures alone would pass the minimum of 3.
                case "repeated": for (int n = 1; n < 8; n++) File.Copy(views.Views[0], Path.Combine(dir, $"copy{n}.png")); break;
                // Boards are found in a.png and b.png but not in the blank c.png, which makes 2 of
                // 3.
                case "too few": File.Copy(views.Views[1], b); CalibrationViews.WriteBlank(Path.Combine(dir, "c.png")); break;
                case "board 9": board = "9"; break;
                case "board 2x6": board = "2x6"; break;
                case "square 0": square = "0"; break;
                case "square NaN": square = "NaN"; break;
                case "out in /proc": output = "/proc/partwise/camera.json"; break;
                case "out a folder": output = dir; break;
                // The path runs through a.png, which is a file, so no folder can be made beneath
                // it.
                case "out under a file": output = Path.Combine(a, "camera", "camera.json"); break;
            }
            OptionMessageTests.AssertRefused(["calibrate", "--images", images, "--board", board, "--square", square, "--out", output], message.Replace("{dir}", dir));
            // A refusal must leave no calibration file behind in the folder, whichever output path
            // was asked for.
            Assert.False(File.Exists(Path.Combine(dir, "camera.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
