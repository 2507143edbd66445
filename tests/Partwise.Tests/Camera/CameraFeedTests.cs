/*
 * Drives a CameraFeed over numbered pictures on disk and checks which picture a frame gets back. A
 * picture's grey level is its number, so Rgb[0] of a returned frame and the tracker's Seen list
 * both tell which one went through. A frame normally runs as BeginFrame then EndFrame, with
 * UseTargets called beforehand where a tracker is wanted. TableTracker answers at once, while
 * GatedTracker blocks inside Track until LetGo, so a test can look at the feed while its tracker
 * is busy. Further tests cover colour order, replaced targets, lens values and the parsing of
 * source texts.
 */
using Partwise.Vision;

namespace Partwise.Tests.LiveCamera;

public class CameraFeedTests
{
    [Fact]
    public void A_file_gives_each_frame_the_next_picture_in_order_and_holds_the_last_one_when_it_ends()
    {
        var tracker = new TableTracker(_ => []);
        using var feed = CameraFixtures.Feed(CameraFixtures.NumberedSequence(5), tracker.Factory);
        feed.UseTargets([new CameraTarget("t", null, "t", 0.2f, 0.2f, [])]);
        var numbers = new List<int>();
        for (int frame = 0; frame < 8; frame++)
        {
            feed.BeginFrame();
            var picture = feed.EndFrame();
            Assert.NotNull(picture);
            numbers.Add(picture.Rgb[0]);
            // Frame 4 delivers picture 5 with Ended still false; the end shows only on frame 5,
            // the first request that finds nothing more.
            Assert.Equal(frame >= 5, feed.Ended);
        }
        Assert.Equal([1, 2, 3, 4, 5, 5, 5, 5], numbers);
        // Five entries for eight frames: the held picture is handed out again without going
        // through the tracker again.
        Assert.Equal([1, 2, 3, 4, 5], tracker.Seen);
        Assert.True(feed.IsRepeatable);
    }

    /// <summary>Not a speed goal: only how long a failing test waits before it says so.</summary>
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(30);

    [Fact]
    public void Live_the_frame_never_waits_for_the_tracker_and_pictures_it_had_no_time_for_are_dropped()
    {
        var tracker = new GatedTracker();
        var capture = Capture.Open(CaptureSource.Parse(CameraFixtures.NumberedSequence(10)));
        // repeatable: false makes the feed treat these files like a live device, reading on while
        // the tracker is busy.
        using var feed = new CameraFeed(capture, CameraIntrinsics.FromFieldOfView(64, 48, 45), (_, _) => tracker, repeatable: false);
        feed.UseTargets([new CameraTarget("t", null, "t", 0.2f, 0.2f, [])]);

        feed.BeginFrame();
        Assert.True(tracker.Started.Wait(GiveUp)); // the tracker holds the first picture it took …
        Assert.Null(feed.EndFrame());               // … and the frame goes on without it
        // The tracker is still blocked at its gate here, so Ended can come true only if reading
        // does not wait for tracking.
        Assert.True(SpinWait.SpinUntil(() => feed.Ended, GiveUp)); // … while capture reads on to the end
        tracker.LetGo();
        // The result arrives some time after LetGo, hence the polling. Until then EndFrame may
        // give null or an earlier picture, and both compare unequal to 10.
        Assert.True(SpinWait.SpinUntil(() => feed.EndFrame()?.Rgb[0] == 10, GiveUp));
        // The one it held and then the newest, none of those between.
        Assert.Equal(10, tracker.Seen[^1]);
        // Which picture the tracker took first depends on timing: had it been the tenth already,
        // Seen would have one entry, otherwise two.
        Assert.InRange(tracker.Seen.Count, 1, 2);
    }

    [Fact]
    public void With_a_wait_budget_a_file_never_holds_the_frame_and_still_gives_every_picture_in_order()
    {
        var tracker = new GatedTracker();
        var capture = Capture.Open(CaptureSource.Parse(CameraFixtures.NumberedSequence(3)));
        // Zero wait lets EndFrame return without the tracker's answer, while repeatable stays at
        // its default so that no picture may be dropped.
        using var feed = new CameraFeed(capture, CameraIntrinsics.FromFieldOfView(64, 48, 45), (_, _) => tracker) { FrameWait = TimeSpan.Zero };
        feed.UseTargets([new CameraTarget("t", null, "t", 0.2f, 0.2f, [])]);

        feed.BeginFrame();
        Assert.True(tracker.Started.Wait(GiveUp)); // the tracker holds picture 1 …
        Assert.Null(feed.EndFrame());               // … and the frame goes on without it,
        feed.BeginFrame();                          // asking for nothing more meanwhile
        Assert.Null(feed.EndFrame());
        tracker.LetGo();
        var numbers = new List<int>();
        // A polled frame may return null or the same picture again, so only a changed number is
        // noted. A dropped picture would show as a gap, such as 1, 3.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            feed.BeginFrame();
            if (feed.EndFrame() is { } frame && (numbers.Count == 0 || numbers[^1] != frame.Rgb[0])) numbers.Add(frame.Rgb[0]);
            return feed.Ended;
        }, GiveUp));
        Assert.Equal([1, 2, 3], numbers);
        Assert.Equal([1, 2, 3], tracker.Seen);
    }

    [Fact]
    public void The_window_gets_the_picture_as_rgb_rows_from_the_top()
    {
        string dir = Directory.CreateTempSubdirectory("partwise-camera-").FullName;
        using (var picture = new OpenCvSharp.Mat(4, 6, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(10, 20, 30)))
        {
            picture.Set(3, 5, new OpenCvSharp.Vec3b(200, 100, 50)); // BGR at the bottom-right corner
            OpenCvSharp.Cv2.ImWrite(Path.Combine(dir, "p0001.png"), picture);
        }
        using var feed = CameraFixtures.Feed(Path.Combine(dir, "p%04d.png"), new TableTracker(_ => []).Factory);
        feed.BeginFrame();
        var frame = feed.EndFrame()!;
        Assert.Equal((6, 4), (frame.Width, frame.Height));
        Assert.Equal([30, 20, 10], frame.Rgb[..3]);
        // The last three bytes are the bottom-right pixel only if rows run from the top without
        // padding: 6 × 4 × 3 = 72 bytes. A flipped picture would have the background colour here.
        Assert.Equal([50, 100, 200], frame.Rgb[^3..]);
    }

    [Fact]
    public void New_targets_replace_the_tracker_and_the_old_one_is_disposed()
    {
        var first = new TableTracker(_ => []);
        var second = new TableTracker(_ => []);
        bool useSecond = false;
        // The lambda reads useSecond when the feed calls it, so the flag has to change before the
        // second UseTargets.
        using var feed = CameraFixtures.Feed(CameraFixtures.NumberedSequence(3), (t, k) => useSecond ? second.Factory(t, k) : first.Factory(t, k));
        feed.UseTargets([new CameraTarget("a", null, "a", 0.2f, 0.2f, [])]);
        feed.BeginFrame();
        feed.EndFrame();
        useSecond = true;
        feed.UseTargets([new CameraTarget("b", null, "b", 0.2f, 0.2f, [])]);
        feed.BeginFrame();
        feed.EndFrame();
        Assert.True(first.Disposed);
        Assert.Equal([1], first.Seen);
        // Changing targets neither reads picture 1 again nor skips one: the new tracker starts at
        // picture 2.
        Assert.Equal([2], second.Seen);
        Assert.Equal("b", Assert.Single(second.Targets!).Name);
    }

    [Fact]
    public void Intrinsics_come_from_the_assumed_field_of_view_at_the_picture_size()
    {
        using var feed = CameraFixtures.Feed(CameraFixtures.NumberedSequence(1, 80, 60), new TableTracker(_ => []).Factory, fieldOfView: 50);
        Assert.Equal((80, 60), (feed.Intrinsics.Width, feed.Intrinsics.Height));
        Assert.Equal(50, feed.Intrinsics.VerticalDegrees, 6);
        Assert.False(feed.IsCalibrated);
    }

    [Fact]
    public void A_calibration_is_scaled_to_the_size_the_capture_delivers()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("partwise-camera-").FullName, "camera.json");
        new CameraIntrinsics(640, 480, 500, 500, 330, 250, [0, 0, 0, 0, 0]).Save(file);
        using var feed = CameraFeed.Open(CaptureSource.Parse(CameraFixtures.NumberedSequence(1, 320, 240)), file, 45, new TableTracker(_ => []).Factory);
        Assert.True(feed.IsCalibrated);
        // 320 × 240 is half of the calibrated 640 × 480, so focal length and principal point
        // halve: 500 to 250, 330 to 165, 250 to 125.
        Assert.Equal((250, 165, 125), (feed.Intrinsics.Fx, feed.Intrinsics.Cx, feed.Intrinsics.Cy));
    }

    /// <summary>
    /// Only a plain number names a device; "-1" falls through to a video. The display name of a
    /// sequence keeps just the last folder and the pattern, because the pattern alone would say
    /// little.
    /// </summary>
    [Theory]
    [InlineData("0", CaptureKind.Device, "camera 0")]
    [InlineData("12", CaptureKind.Device, "camera 12")]
    [InlineData("clips/desk.mp4", CaptureKind.Video, "clips/desk.mp4")]
    [InlineData("desk.mp4", CaptureKind.Video, "desk.mp4")]
    [InlineData("/home/me/shots/frames/%04d.png", CaptureKind.Sequence, "frames/%04d.png")]
    [InlineData("frames/%04d.png", CaptureKind.Sequence, "frames/%04d.png")]
    [InlineData("-1", CaptureKind.Video, "-1")]
    public void A_source_is_a_device_number_a_video_or_a_picture_pattern(string text, CaptureKind kind, string name)
    {
        var source = CaptureSource.Parse(text);
        Assert.Equal((kind, name), (source.Kind, source.Name));
        Assert.Equal(kind != CaptureKind.Device, source.IsRepeatable);
    }
}
