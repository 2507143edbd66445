/*
 * Checks TargetTracker against rendered pictures whose true poses are known: finding, following,
 * telling targets apart, reading buttons, giving reasons for a loss and refusing bad input. Tests
 * that go through TrackerScene call Show, which renders the placed targets, passes the picture to
 * Track and returns the sightings. The tracker remembers earlier pictures, both for following a
 * target and for counting button frames, so the number and order of Show calls are part of what a
 * test states. A scene therefore serves one test case and is not shared.
 */
using OpenCvSharp;
using Partwise.Vision;
using Partwise.Vision.Targets;

namespace Partwise.Tests.Vision;

public class TargetTrackerTests
{
    [Theory]
    // distance, tilt, turn, x, y, blur, noise, contrast, brightness
    [InlineData(0.5, 0, 0, 0, 0, 0, 0, 1, 0)]
    [InlineData(0.35, 30, 45, 0.1, -0.05, 0.5, 2, 1, 0)]
    [InlineData(0.8, 60, -20, 0, 0, 0, 1, 1, 0)]
    [InlineData(0.6, 45, 170, -0.15, 0.1, 0, 0, 1, 0)]
    [InlineData(1.2, 20, 90, 0.2, 0, 0.8, 3, 1, 0)]
    [InlineData(0.5, 35, -60, 0, 0, 1.5, 2, 1, 0)]
    [InlineData(0.5, 25, 10, 0, 0, 0, 6, 1, 0)]
    [InlineData(0.5, 25, 10, 0, 0, 0, 2, 0.55, -20)]
    [InlineData(0.5, 25, 10, 0, 0, 0, 2, 1.3, 35)]
    public void Finds_the_target_with_its_pose_in_a_table_of_views(
        double distance, double tilt, double turn, double x, double y, double blur, double noise, double contrast, double brightness)
    {
        // A new scene for each row makes this the tracker's first picture, which is why the state
        // must be Detected and not Tracked.
        using var scene = new TrackerScene();
        var truth = scene.Looking(distance, tilt, turn, x, y);
        var sighting = scene.Show(new PlacedTarget(VisionFixtures.Desk, truth),
            new SyntheticEffects(Blur: blur, Noise: noise, Contrast: contrast, Brightness: brightness));
        Assert.Equal(SightingState.Detected, sighting.State);
        // The position error is a share of the true distance, so the limit grows with it: 0.015
        // allows 7.5 mm at 0.5 m and 18 mm at 1.2 m.
        var (position, rotation) = TrackerScene.Error(sighting.Pose!.Value, truth);
        Assert.True(position < 0.015, $"position off by {position:P2} of the distance");
        Assert.True(rotation < 1.5, $"rotation off by {rotation:0.00}°");
        Assert.Null(sighting.Why);
        Assert.All(sighting.ButtonsPressed.Values, Assert.False);
    }

    [Theory]
    // pairs, the group a fit needs, the samples expected (log 0.005 / log(1 − (group / pairs)⁴), at most 2,000)
    [InlineData(16, 16, 1)]
    [InlineData(10, 16, 1)]
    [InlineData(20, 16, 11)]
    [InlineData(32, 16, 83)]
    [InlineData(400, 16, 2000)]
    public void Ransac_samples_enough_to_find_the_group_a_fit_needs_and_no_more(int pairs, int minimum, int expected)
    {
        // For 20 pairs and a group of 16 a sample of four is all good with chance 0.8⁴ ≈ 0.41. Ten
        // samples would miss with chance 0.0051, just over the limit, so the count is rounded up
        // to 11. With 10 pairs the group is cut to the pairs there are, the share is 1 and one
        // sample does.
        int samples = TargetTracker.Samples(pairs, minimum);
        Assert.Equal(expected, samples);
        // With that many, a group of the size needed is missed at most half a per cent of the time (unless capped).
        if (samples < 2000) Assert.True(Math.Pow(1 - Math.Pow((double)Math.Min(minimum, pairs) / pairs, 4), samples) <= 0.005);
    }

    [Fact]
    public void Finds_a_target_a_rectangle_hides_a_third_of()
    {
        using var scene = new TrackerScene();
        var truth = scene.Looking(0.5, 20, 15);
        var corners = scene.Camera.Corners(VisionFixtures.Desk, truth);
        // The occluder is given in shares of the picture, not in pixels, so the outline's bounding
        // box is divided by the picture's 640 × 480.
        double left = corners.Min(c => c.X) / 640, top = corners.Min(c => c.Y) / 480, wide = (corners.Max(c => c.X) - corners.Min(c => c.X)) / 640;
        // The rectangle starts 0.05 outside the box and is 0.05 wider than a third of it, so its
        // right side ends exactly one third of the way across the target.
        var sighting = scene.Show(new PlacedTarget(VisionFixtures.Desk, truth), new SyntheticEffects(Noise: 2, Occluder: new Rect2d(left - 0.05, top - 0.05, wide / 3 + 0.05, 0.6)));
        Assert.True(sighting.Found);
        Assert.True(TrackerScene.Error(sighting.Pose!.Value, truth).Position < 0.015);
    }

    [Fact]
    public void Finds_nothing_in_pictures_without_a_target()
    {
        // One tracker sees all 36 pictures, so nothing may build up over them into a false
        // sighting either.
        using var tracker = new TargetTracker([VisionFixtures.Desk, VisionFixtures.Bench], VisionFixtures.Vga);
        for (int seed = 0; seed < 12; seed++)
        {
            // Seeds 2, 5, 8 and 11 get a noise background, the other eight a textured one, which
            // offers features that could be mismatched.
            using var camera = new SyntheticCamera(VisionFixtures.Vga, 100 + seed, seed % 3 == 2 ? SyntheticBackground.Noise : SyntheticBackground.Textured);
            for (int frame = 0; frame < 3; frame++)
            {
                var occluder = frame == 1 ? new Rect2d(0.3, 0.2, 0.4, 0.5) : (Rect2d?)null;
                using var picture = camera.Render([], new SyntheticEffects(Noise: 3, NoiseSeed: frame, Occluder: occluder));
                Assert.All(tracker.Track(picture), s => Assert.Equal(SightingState.Lost, s.State));
            }
        }
    }

    [Fact]
    public void A_mirrored_target_is_not_taken_for_the_target()
    {
        using var scene = new TrackerScene();
        using var picture = scene.Camera.Render(new PlacedTarget(VisionFixtures.Desk, scene.Looking(0.5, 20)));
        using var mirrored = picture.Flip(FlipMode.Y);
        // The mirrored picture has to come first, while the tracker has nothing to follow. Finding
        // the unflipped one afterwards shows that the view itself was good enough, so the
        // mirroring was what ruled it out.
        Assert.False(scene.Tracker.Track(mirrored)[0].Found);
        Assert.True(scene.Tracker.Track(picture)[0].Found);
    }

    [Fact]
    public void Tells_two_targets_in_one_picture_apart()
    {
        using var scene = new TrackerScene([VisionFixtures.Desk, VisionFixtures.Bench]);
        var desk = scene.Looking(0.7, 20, 10, -0.2, 0);
        var bench = scene.Looking(0.6, 30, -40, 0.25, 0.05);
        var sightings = scene.Show([new PlacedTarget(VisionFixtures.Desk, desk), new PlacedTarget(VisionFixtures.Bench, bench)]);
        // Sightings come in the order the targets were given to the tracker, one for each target
        // whether found or not. That is why the bench is still at index 1 below, where it is the
        // only one placed.
        Assert.Equal(["ar1_target", "bench_target"], sightings.Select(s => s.Target));
        Assert.True(TrackerScene.Error(sightings[0].Pose!.Value, desk).Position < 0.015);
        Assert.True(TrackerScene.Error(sightings[1].Pose!.Value, bench).Position < 0.015);

        // Only one of them in view: the other is lost, not confused with it.
        var alone = scene.Show([new PlacedTarget(VisionFixtures.Bench, bench)], new SyntheticEffects(Noise: 1, NoiseSeed: 1));
        Assert.False(alone[0].Found);
        Assert.True(alone[1].Found);
    }

    [Fact]
    public void While_one_target_is_followed_a_missing_one_is_looked_for_only_every_few_pictures()
    {
        using var scene = new TrackerScene([VisionFixtures.Desk, VisionFixtures.Bench], new TrackerSettings { SearchLostEvery = 4 });
        var desk = new PlacedTarget(VisionFixtures.Desk, scene.Looking(0.7, 20, 10, -0.2, 0));
        var bench = new PlacedTarget(VisionFixtures.Bench, scene.Looking(0.6, 30, -40, 0.25, 0.05));
        // This is picture 1. It shows the desk alone, so that the desk is being followed and the
        // bench is missing when the bench comes into view.
        Assert.Equal([true, false], scene.Show([desk]).Select(s => s.Found));
        // Pictures 2, 3 and 4 show both targets, and with SearchLostEvery at 4 the bench is found
        // only in the last. ToList is needed: the query is lazy, and without it each assertion
        // below would show the tracker three more pictures.
        var seen = Enumerable.Range(2, 3).Select(frame => scene.Show([desk, bench], new SyntheticEffects(Noise: 1, NoiseSeed: frame))).ToList();
        Assert.All(seen, s => Assert.Equal(SightingState.Tracked, s[0].State));
        Assert.Equal([SightingState.Lost, SightingState.Lost, SightingState.Detected], seen.Select(s => s[1].State));
    }

    [Fact]
    public void Follows_a_slow_pan_by_optical_flow()
    {
        using var scene = new TrackerScene();
        var states = new List<SightingState>();
        double worst = 0;
        for (int frame = 0; frame < 45; frame++)
        {
            // Tilt, turn and sideways place all change a little per picture: over the 45 the tilt
            // goes from 20° to 33.2°, the turn from 0° to 22° and x from -0.15 to 0.114.
            var truth = scene.Looking(0.6, 20 + frame * 0.3, frame * 0.5, -0.15 + frame * 0.006, 0);
            var sighting = scene.Show(new PlacedTarget(VisionFixtures.Desk, truth), new SyntheticEffects(Noise: 2, NoiseSeed: frame));
            states.Add(sighting.State);
            Assert.True(sighting.Found, $"lost in picture {frame}");
            // Picture 0 is left out because its pose comes from detection; the figure is meant for
            // the poses that follow it.
            if (frame > 0) worst = Math.Max(worst, TrackerScene.Error(sighting.Pose!.Value, truth).Position);
        }
        Assert.Equal(SightingState.Detected, states[0]);
        // The first picture is a detection, so at most four of the other 44 may fall back to a
        // fresh one.
        Assert.True(states.Count(s => s == SightingState.Tracked) >= 40, string.Join(",", states));
        Assert.True(worst < 0.02, $"the followed pose strayed {worst:P2} of the distance");
    }

    [Fact]
    public void A_finger_presses_a_button_after_the_hysteresis_and_releases_it_after_it_is_lifted()
    {
        using var scene = new TrackerScene(settings: new TrackerSettings { ButtonFrames = 3 });
        var pose = scene.Looking(0.45, 15, 5);
        // Every call shows the tracker another picture and so advances the button's count; a call
        // added or removed shifts the results after it. The frame number only seeds the noise.
        bool Pressed(string? finger, int frame, string button = "ZazadBtn_2") =>
            scene.Show(new PlacedTarget(VisionFixtures.Desk, pose, finger), new SyntheticEffects(Noise: 2, NoiseSeed: frame)).ButtonsPressed[button];

        Assert.False(Pressed(null, 0));
        Assert.False(Pressed("ZazadBtn_2", 1));
        Assert.False(Pressed("ZazadBtn_2", 2));
        // The third picture with the finger, shown directly instead of through Pressed so that the
        // state of all four buttons can be compared from one sighting.
        var third = scene.Show(new PlacedTarget(VisionFixtures.Desk, pose, "ZazadBtn_2"), new SyntheticEffects(Noise: 2, NoiseSeed: 3));
        Assert.True(third.Found);
        Assert.Equal(new Dictionary<string, bool> { ["ZazadBtn"] = false, ["ZazadBtn_2"] = true, ["ZazadBtn_3"] = false, ["ZazadBtn_4"] = false },
            third.ButtonsPressed);
        // Releasing takes three pictures as well: the button still reads pressed in 4 and 5 and is
        // let go in 6.
        Assert.True(Pressed(null, 4));
        Assert.True(Pressed(null, 5));
        Assert.False(Pressed(null, 6));
    }

    [Fact]
    public void A_change_of_lighting_alone_presses_nothing()
    {
        // A press needs two pictures, and each changed light below is held for two, so a light
        // mistaken for a finger would have time to count as one.
        using var scene = new TrackerScene(settings: new TrackerSettings { ButtonFrames = 2 });
        var pose = scene.Looking(0.5, 25, -10);
        (double Contrast, double Brightness)[] lights = [(1, 0), (0.5, -10), (0.5, -10), (1.4, 40), (1.4, 40), (0.8, 60), (0.8, 60), (0.6, -40), (0.6, -40)];
        for (int frame = 0; frame < lights.Length; frame++)
        {
            var sighting = scene.Show(new PlacedTarget(VisionFixtures.Desk, pose),
                new SyntheticEffects(Noise: 2, NoiseSeed: frame, Contrast: lights[frame].Contrast, Brightness: lights[frame].Brightness));
            Assert.True(sighting.Found, $"lost in picture {frame}");
            Assert.All(sighting.ButtonsPressed.Values, Assert.False);
        }
    }

    [Fact]
    public void Plain_printed_squares_are_read_by_their_brightness_against_the_sheet()
    {
        // A picture file whose button squares are plain white: nothing in them to correlate.
        string folder = Directory.CreateTempSubdirectory("partwise-plain-buttons-").FullName;
        try
        {
            string file = Path.Combine(folder, "sheet.png");
            using (var sheet = TexturedPicture.Draw(77, 900, 600))
            {
                // The filled squares must cover the regions declared below: on 900 × 600 pixels, x
                // 90, y 420 and 180 × 120 are the shares 0.1, 0.7, 0.2 and 0.2. The second square
                // differs only in x, 630 / 900 = 0.7.
                sheet.Rectangle(new Rect(90, 420, 180, 120), Scalar.All(250), -1);
                sheet.Rectangle(new Rect(630, 420, 180, 120), Scalar.All(250), -1);
                sheet.SaveImage(file);
            }
            var target = new CameraTarget("sheet", file, "unused", 0.3f, 0.2f,
                [TargetRegion.Parse("Left: 0.1 0.7 0.2 0.2"), TargetRegion.Parse("Right: 0.7 0.7 0.2 0.2")]);
            using var scene = new TrackerScene([target], new TrackerSettings { ButtonFrames = 2 });
            // With ButtonFrames at 2 the finger arrives in picture 5 and counts from 6, stays
            // pressed through the change of light in 7, is lifted in 8 and reads released from 9.
            // The pictures before that change only the light and must press nothing.
            var pose = scene.Looking(0.45, 20, 5);
            (string? Finger, double Contrast, double Brightness, bool Left)[] frames =
            [
                (null, 1, 0, false), (null, 0.6, -20, false), (null, 0.6, -20, false), (null, 1.3, 30, false), (null, 1.3, 30, false),
                ("Left", 1, 0, false), ("Left", 1, 0, true), ("Left", 0.7, 10, true), (null, 0.7, 10, true), (null, 1, 0, false),
            ];
            for (int i = 0; i < frames.Length; i++)
            {
                var f = frames[i];
                var sighting = scene.Show(new PlacedTarget(target, pose, f.Finger), new SyntheticEffects(Noise: 2, NoiseSeed: i, Contrast: f.Contrast, Brightness: f.Brightness));
                Assert.True(sighting.Found, $"lost in picture {i}");
                // The picture's index is put on both sides so that a failure tells which picture
                // it was.
                Assert.Equal((i, f.Left, false), (i, sighting.ButtonsPressed["Left"], sighting.ButtonsPressed["Right"]));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_lost_target_reads_its_buttons_released()
    {
        using var scene = new TrackerScene(settings: new TrackerSettings { ButtonFrames = 1 });
        var pose = scene.Looking(0.45);
        // With ButtonFrames at 1 a single picture is enough to press, so the button is known to be
        // down when the target disappears.
        Assert.True(scene.Show(new PlacedTarget(VisionFixtures.Desk, pose, "ZazadBtn_4")).ButtonsPressed["ZazadBtn_4"]);
        // Nothing is placed, so only the background is drawn; the lost target still gets its
        // sighting, with no pose.
        var gone = scene.Show([])[0];
        Assert.Equal(SightingState.Lost, gone.State);
        Assert.Null(gone.Pose);
        Assert.All(gone.ButtonsPressed.Values, Assert.False);
    }

    [Fact]
    public void Says_why_a_target_is_lost_where_it_can_tell()
    {
        using (var oblique = new TrackerScene(settings: new TrackerSettings { MaxTiltDegrees = 40 }))
        {
            // The view is tilted 55° against a limit of 40°.
            var sighting = oblique.Show(new PlacedTarget(VisionFixtures.Desk, oblique.Looking(0.5, 55, 10)));
            Assert.Equal((SightingState.Lost, "too oblique"), (sighting.State, sighting.Why));
        }
        using (var far = new TrackerScene(settings: new TrackerSettings { MinWidthShare = 0.2 }))
        {
            // At 1.5 m the 0.3 m sheet spans about 579 × 0.3 / 1.5 ≈ 116 of the 640 pixels, a
            // share of 0.18 and so under the 0.2 set here.
            var sighting = far.Show(new PlacedTarget(VisionFixtures.Desk, far.Looking(1.5)));
            Assert.Equal((SightingState.Lost, "too far"), (sighting.State, sighting.Why));
        }
        using (var blurred = new TrackerScene())
        {
            var sighting = blurred.Show(new PlacedTarget(VisionFixtures.Desk, blurred.Looking(0.9, 30)), new SyntheticEffects(Blur: 6));
            Assert.Equal((SightingState.Lost, "blurred"), (sighting.State, sighting.Why));
            // An empty view gives no reason, and the "blurred" of the picture before is not
            // carried over.
            Assert.Null(blurred.Show([])[0].Why);
        }
    }

    [Fact]
    public void Follows_pictures_of_another_size_than_was_calibrated()
    {
        var larger = VisionFixtures.Vga.ScaledTo(960, 720);
        using var camera = new SyntheticCamera(larger);
        // The tracker is given the 640 × 480 intrinsics but gets pictures 1.5 times as large, so
        // it has to scale them to the picture. Read with the unscaled focal length the target
        // would seem about a third nearer, far outside the 1.5 % allowed below.
        using var tracker = new TargetTracker([VisionFixtures.Desk], VisionFixtures.Vga);
        var truth = SyntheticPoses.Looking(larger, 0.5, 30, 20);
        using var picture = camera.Render(new PlacedTarget(VisionFixtures.Desk, truth));
        var sighting = tracker.Track(picture)[0];
        Assert.True(TrackerScene.Error(sighting.Pose!.Value, truth).Position < 0.015);
    }

    [Fact]
    public void Refuses_a_picture_too_plain_to_track_naming_the_target_and_file()
    {
        string folder = Directory.CreateTempSubdirectory("partwise-plain-").FullName;
        try
        {
            string file = Path.Combine(folder, "plain.png");
            using (var plain = new Mat(300, 400, MatType.CV_8UC3, Scalar.All(230))) plain.SaveImage(file);
            var target = new CameraTarget("blank_sheet", file, "unused", 0.2f, 0.15f, []);
            // The refusal comes from the constructor, before any picture is tracked. The good
            // target stands first in the list, so the message has to pick out the one at fault.
            var error = Assert.Throws<InvalidDataException>(() => new TargetTracker([VisionFixtures.Desk, target], VisionFixtures.Vga));
            Assert.Equal($"target 'blank_sheet': picture '{file}' is too plain to be tracked: 0 features, at least 60 needed", error.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(0, false, "the camera picture is empty")]
    [InlineData(2, false, "2 channels")]
    [InlineData(3, true, "must have 8-bit channels")]
    public void Refuses_a_picture_it_cannot_read(int channels, bool wide, string message)
    {
        using var tracker = new TargetTracker([VisionFixtures.Bench], VisionFixtures.Vga);
        // Each row breaks one rule only: no data at all, a wrong number of 8-bit channels, or the
        // right three channels at 16 bits. For 0 channels the depth plays no part.
        using var picture = channels == 0 ? new Mat() : new Mat(480, 640, wide ? MatType.CV_16UC(channels) : MatType.CV_8UC(channels), Scalar.All(0));
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => tracker.Track(picture)).Message);
    }
}
