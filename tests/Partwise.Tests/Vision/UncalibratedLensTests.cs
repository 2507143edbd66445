using Partwise.Vision;

namespace Partwise.Tests.Vision;

/// <summary>A camera whose lens is not the assumed one: without a calibration the tracker learns the focal length from the sheet; with one, the file holds.</summary>
public class UncalibratedLensTests
{
    /// <summary>The sheet at several tilts and turns, as a camera of <paramref name="trueDegrees"/> sees it; the tracker assumes <paramref name="assumedDegrees"/>.</summary>
    [Theory]
    [InlineData(45, 65, 45)]
    [InlineData(45, 65, 60)]
    [InlineData(45, 55, 45)]
    [InlineData(45, 55, 60)]
    [InlineData(45, 35, 60)]
    [InlineData(21, 45, 45)]
    public void Without_a_calibration_a_tilted_sheet_is_found_with_its_outline_where_the_picture_shows_it(double trueDegrees, double assumedDegrees, double tilt)
    {
        var truthLens = CameraIntrinsics.FromFieldOfView(640, 480, trueDegrees);
        var assumed = CameraIntrinsics.FromFieldOfView(640, 480, assumedDegrees);
        // As far away as the sheet fills the same share of the picture whatever the lens.
        double distance = 0.5 * Math.Tan(22.5 * Math.PI / 180) / Math.Tan(trueDegrees / 2 * Math.PI / 180);
        var worst = new List<double>();
        for (int seed = 0; seed < 6; seed++)
        {
            using var camera = new SyntheticCamera(truthLens, seed);
            using var tracker = new TargetTracker([VisionFixtures.Desk], assumed);
            var truth = SyntheticPoses.Looking(truthLens, distance + 0.03 * seed, tilt, 36 * seed, 0.01 * seed - 0.05, 0);
            using var picture = camera.Render(new PlacedTarget(VisionFixtures.Desk, truth), new SyntheticEffects(Noise: 2));
            var sighting = tracker.Track(picture)[0];
            Assert.True(sighting.Found, $"view {seed} not found");
            // The assumed lens stays while it fits the view well enough; when it gives way, to a figure near the truth.
            if (tracker.LensEstimated) Assert.InRange(tracker.Lens.Fy / truthLens.Fy, 0.8, 1.25);
            using var drawnBy = new SyntheticCamera(tracker.Lens, seed);
            var drawn = drawnBy.Corners(VisionFixtures.Desk, sighting.Pose!.Value);
            var real = camera.Corners(VisionFixtures.Desk, truth);
            worst.Add(Enumerable.Range(0, 4).Max(i => Math.Sqrt(Math.Pow(drawn[i].X - real[i].X, 2) + Math.Pow(drawn[i].Y - real[i].Y, 2))));
        }
        worst.Sort();
        Assert.True(worst[worst.Count / 2] < 3.5, $"the outline's corners are {string.Join(", ", worst.Select(w => w.ToString("0.0")))} px off");
        Assert.True(worst[^1] < 15, $"the outline's corners are {string.Join(", ", worst.Select(w => w.ToString("0.0")))} px off");
    }

    [Fact]
    public void The_estimate_is_kept_and_refined_over_later_views_and_a_face_on_view_changes_nothing()
    {
        var truthLens = CameraIntrinsics.FromFieldOfView(640, 480, 30);
        using var camera = new SyntheticCamera(truthLens, 3);
        using var tracker = new TargetTracker([VisionFixtures.Desk], CameraIntrinsics.FromFieldOfView(640, 480, 45));
        using (var faceOn = camera.Render(new PlacedTarget(VisionFixtures.Desk, SyntheticPoses.Looking(truthLens, 0.8, 0)), new SyntheticEffects(Noise: 2)))
            Assert.True(tracker.Track(faceOn)[0].Found);
        Assert.False(tracker.LensEstimated); // a face-on sheet fits any focal length
        var estimates = new List<double>();
        for (int view = 0; view < 8; view++)
        {
            var pose = SyntheticPoses.Looking(truthLens, 0.7 + 0.05 * view, 40 + 3 * view, 45 * view);
            for (int frame = 0; frame < 2; frame++)
            {
                using var picture = camera.Render(new PlacedTarget(VisionFixtures.Desk, pose), new SyntheticEffects(Noise: 2, NoiseSeed: view * 2 + frame));
                tracker.Track(picture);
            }
            using var blank = camera.Render([], new SyntheticEffects(Noise: 2)); // lose it, so the next view is found from scratch
            tracker.Track(blank);
            estimates.Add(tracker.Lens.Fy / truthLens.Fy);
        }
        Assert.True(tracker.LensEstimated);
        Assert.InRange(estimates[^1], 0.93, 1.07);
        Assert.True(tracker.Lens.FromCalibration is false && tracker.Lens.Fx == tracker.Lens.Fy);
    }

    [Fact]
    public void With_a_calibration_that_does_not_match_the_lens_a_tilted_view_is_lost_for_that_reason()
    {
        var truthLens = CameraIntrinsics.FromFieldOfView(640, 480, 21);
        var file = CameraIntrinsics.FromFieldOfView(640, 480, 45) with { FromCalibration = true };
        using var camera = new SyntheticCamera(truthLens, 2);
        using var tracker = new TargetTracker([VisionFixtures.Desk], file);
        var pose = SyntheticPoses.Looking(truthLens, 0.9, 65, 20);
        using var picture = camera.Render(new PlacedTarget(VisionFixtures.Desk, pose), new SyntheticEffects(Noise: 2));
        var sighting = tracker.Track(picture)[0];
        Assert.Equal(SightingState.Lost, sighting.State);
        Assert.Equal("does not fit the calibration", sighting.Why);
        Assert.Same(file, tracker.Lens);
    }
}
