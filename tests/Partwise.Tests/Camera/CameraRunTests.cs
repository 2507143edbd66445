/*
 * Starts the desktop program's Main in the test process, as a command line would, and judges it
 * only by its exit code and the two files it writes. Run supplies the arguments and returns the
 * log text and the parsed state dump; State picks one object's state out of that dump. Runs of 18,
 * 26 and 40 frames end while the finger covers a button, after it has left, and after the target
 * has gone from the pictures.
 */
using System.Text.Json;
using Partwise.Desktop;
using Partwise.Tests.Support;

namespace Partwise.Tests.LiveCamera;

/// <summary>Headless runs that look through a camera at generated pictures of the recognition scene's printed target.</summary>
public class CameraRunTests
{
    private static readonly string Scene = Path.Combine(Repo.Content, "scenes", "recognition-check.scene.json");

    /// <summary>30 pictures of the target (a finger on ZazadBtn_2 in pictures 12–21), then 10 without it.</summary>
    private static readonly Lazy<string> Pictures = new(() => SyntheticSequence.Write(
        SyntheticSequence.TargetOf(Scene, "printed-target"),
        [.. Enumerable.Range(1, 40).Select(i => new ShotPlan(i <= 30, i is >= 12 and <= 21 ? "ZazadBtn_2" : null))]));

    /// <summary>
    /// Writes to a fresh temporary directory, so runs do not overwrite each other's files. The exit
    /// code is checked before the files are read. The caller disposes the returned document.
    /// </summary>
    private static (string Log, JsonDocument Dump) Run(int frames)
    {
        string dir = Directory.CreateTempSubdirectory("partwise-camera-run-").FullName;
        string dump = Path.Combine(dir, "state.json"), log = Path.Combine(dir, "log.jsonl");
        int code = Program.Main(["run", "recognition-check", "--headless", "--frames", $"{frames}", "--quiet", "--content", Repo.Content,
            "--camera", Pictures.Value, "--camera-fov", "45", "--dump", dump, "--log", log]);
        Assert.Equal(0, code);
        return (File.ReadAllText(log), JsonDocument.Parse(File.ReadAllText(dump)));
    }

    /// <summary>
    /// Single makes this fail if the id is missing or repeated, or if the object does not have
    /// exactly one component with a state. The element is valid only until the dump is disposed.
    /// </summary>
    private static JsonElement State(JsonDocument dump, string id) =>
        dump.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("id").GetString() == id)
            .GetProperty("components").EnumerateArray().Single(c => c.TryGetProperty("state", out _)).GetProperty("state");

    [Fact]
    public void The_camera_finds_the_target_shows_its_content_and_a_finger_presses_and_releases_a_button()
    {
        // Picture 18 lies inside the finger's stretch from 12 to 21, with six covered pictures
        // before it for the press to take hold.
        var (_, pressing) = Run(18);
        using (pressing)
        {
            Assert.True(State(pressing, "image-target").GetProperty("tracked").GetBoolean());
            Assert.True(State(pressing, "image-target").GetProperty("seen").GetBoolean());
            var pose = State(pressing, "printed-target").GetProperty("measuredPose");
            Assert.InRange(pose.GetProperty("distance").GetDouble(), 0.33, 0.37);
            Assert.InRange(pose.GetProperty("tilt").GetDouble(), 17, 23);
            // The finger reaches ZazadBtn_2 from below the sheet's row of squares: it alone is covered.
            bool[] pressed = [.. new[] { "vb1", "vb2", "vb3", "vb4" }.Select(b => State(pressing, b).GetProperty("pressed").GetBoolean())];
            Assert.Equal([false, true, false, false], pressed);
        }

        // The finger is gone from picture 22, which leaves five clear pictures for the release.
        var (log, released) = Run(26);
        using (released)
        {
            Assert.False(State(released, "vb2").GetProperty("pressed").GetBoolean());
            var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Gives the frame numbers of the log lines whose text matches exactly.
            int[] Frames(string text) => [.. lines.Where(l => l.GetProperty("text").GetString() == text).Select(l => l.GetProperty("frame").GetInt32())];
            // The tracker wants a few covered (or clear) pictures in a row before a button changes.
            Assert.All(Frames("Button pressed"), f => Assert.InRange(f, 13, 17));
            // The release cannot come before picture 22, the first clear one, and must have come
            // by the end of the run.
            Assert.All(Frames("Button released"), f => Assert.InRange(f, 22, 26));
            Assert.Single(Frames("Button released"));
            Assert.DoesNotContain(lines, l => l.GetProperty("level").GetString() == "error");
        }
    }

    [Fact]
    public void A_run_from_files_repeats_frame_for_frame_and_loses_the_target_when_it_leaves_the_pictures()
    {
        // Pictures 31 to 40 lack the target, so the run ends ten pictures after it was last shown.
        var (firstLog, first) = Run(40);
        var (secondLog, second) = Run(40);
        using var a = first;
        using var b = second;
        // The whole text is compared, so the frame numbers in the log must agree as well.
        Assert.Equal(firstLog, secondLog);
        Assert.Equal(first.RootElement.GetRawText(), second.RootElement.GetRawText());
        Assert.False(State(first, "image-target").GetProperty("seen").GetBoolean());
        Assert.Equal("Lost", State(first, "printed-target").GetProperty("sighting").GetString());
    }
}
