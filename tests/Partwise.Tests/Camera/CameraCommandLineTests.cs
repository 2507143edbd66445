/*
 * Starts the program as a child process with cameras, calibrations and targets that cannot work,
 * and reads its exit code and error text. The refusal cases share one temporary folder, where
 * Written puts their damaged files before the child starts. Both tests expect code 2 and a single
 * line that is not blank, so a stack trace or a second message fails them too.
 */
using OpenCvSharp;
using Partwise.Tests.CommandLine;

namespace Partwise.Tests.LiveCamera;

/// <summary>What a run with a camera that cannot work says: one line and exit code 2, before any frame.</summary>
public class CameraCommandLineTests
{
    /// <summary>
    /// Static because the static Refusals needs it to build its paths before any test instance
    /// exists.
    /// </summary>
    private static readonly string Folder = Directory.CreateTempSubdirectory("partwise-camera-cli-").FullName;

    private static string Written(string name, string text)
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The cases are rebuilt at each reading, which writes the same files again with the same text.
    /// The damaged calibrations come with a picture sequence that does open, so the refusal must
    /// come from the calibration and not from the camera. The field of view of 180 lies exactly on
    /// the excluded bound.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--camera", Path.Combine(Folder, "missing.mp4")], "missing.mp4': there is no such video file" },
        { ["--camera", Written("garbage.mp4", "not a video at all")], "garbage.mp4': the file does not read as a video" },
        { ["--camera", Path.Combine(Folder, "nowhere", "%04d.png")], "the folder of the picture sequence does not exist" },
        { ["--camera", Path.Combine(Folder, "%04d.png")], "no picture of the sequence reads (the first file missing, or not a picture)" },
        { ["--camera", "63"], "camera source '63': no camera at /dev/video63 (missing, busy or not allowed)" },
        { ["--camera", CameraFixtures.NumberedSequence(1), "--calibration", Written("bad.json", "{\"width\": 640, \"height\": ")], "bad.json' is not a calibration:" },
        { ["--camera", CameraFixtures.NumberedSequence(1), "--calibration", Written("zero.json", """{"width": 640, "height": 480, "fx": 0, "fy": 500, "cx": 320, "cy": 240, "distortion": [0, 0, 0, 0]}""")], "zero.json': fx and fy must be above 0, not 0 and 500" },
        { ["--calibration", Written("any.json", "{}")], "--calibration is for runs with a real camera; add --camera" },
        { ["--camera", "0", "--calibration", Written("other.json", "{}"), "--camera-fov", "50"], "--camera-fov does nothing with --calibration" },
        { ["--camera", "0", "--camera-fov", "180"], "--camera-fov takes a field of view in degrees, above 0 and below 180, not '180'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_camera_that_cannot_work_is_one_line_and_exit_code_2(string[] options, string message)
    {
        // One frame without a window keeps the run short should an option be accepted by mistake.
        var (code, _, errors) = ChildProgram.Run(["run", "hello", "--headless", "--frames", "1", .. options]);
        Assert.Equal(2, code);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
    }

    [Fact]
    public void A_printed_target_too_plain_to_track_stops_the_run_naming_the_target()
    {
        string content = Directory.CreateTempSubdirectory("partwise-plain-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "targets"));
        // One even grey over the whole picture has no corners or edges, so a tracker finds nothing
        // to hold on to.
        using (var plain = new Mat(200, 300, MatType.CV_8UC3, Scalar.All(200))) Cv2.ImWrite(Path.Combine(content, "targets", "plain.png"), plain);
        File.WriteAllText(Path.Combine(content, "scenes", "plain.scene.json"), """
            { "name": "plain", "objects": [ { "id": "sheet", "components": [ { "type": "PrintedTarget",
              "fields": { "targetName": "blank_sheet", "picture": "targets/plain.png" } } ] } ] }
            """);
        // The scene name is looked up in this content folder, and the camera is a readable
        // picture, which leaves the target as the one cause of refusal.
        var (code, _, errors) = ChildProgram.Run(["run", "plain", "--headless", "--frames", "1", "--content", content, "--camera", CameraFixtures.NumberedSequence(1)]);
        Assert.Equal(2, code);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("camera: the printed targets of scene 'plain' cannot be tracked: ", line);
        // The message has to name the target by its targetName, not by the object id 'sheet' or
        // the picture file.
        Assert.Contains("blank_sheet", line);
    }
}
