/*
 * Prints to the console how well the tracker does on rendered pictures whose true pose is known.
 * Run repeats the same series of measurements for each detector, and each measurement builds its
 * own renderer and tracker, so no tracking state passes from one to the next. Within a measurement
 * one tracker sees the pictures in order, and what it saw before decides whether a picture is
 * followed or searched afresh. Seeds are fixed, so figures of different detectors come from the
 * same scenes and can be compared; only the times depend on the machine.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Partwise.Vision;
using static Partwise.Bench.Vision.TrackingViews;

namespace Partwise.Bench.Vision;

/// <summary>
/// The camera tracker's figures on synthetic pictures: pose error against the known pose and how
/// often the target is found, false finds without it, a still camera's jitter, and the time of a
/// followed picture and of finding from scratch; for each feature detector when asked.
/// </summary>
internal static class TrackingMeasure
{
    public static void Run(int views, IReadOnlyList<FeatureKind> detectors)
    {
        // The tracker is given the true lens as a calibration would give it: these are the figures of a known lens
        // (an assumed one is learnt from the views instead; see UncalibratedLensTests).
        var vga = CameraIntrinsics.FromFieldOfView(640, 480, 45) with { FromCalibration = true };
        var hd = CameraIntrinsics.FromFieldOfView(1280, 720, 45) with { FromCalibration = true };
        Console.WriteLine($"views: {views}; camera 640 × 480 and 1280 × 720, 45° vertical field of view; target {Desk.Name} ({Desk.Width} × {Desk.Height} m)");
        foreach (var kind in detectors)
        {
            var settings = new TrackerSettings { Features = kind };
            Console.WriteLine($"== {kind}");
            Accuracy(vga, settings, views);
            // The larger picture gets half the views by integer division, so 25 views give 12
            // here.
            Accuracy(hd, settings, views / 2);
            FalseFinds(vga, settings, 1000);
            Jitter(vga, settings, "smoothed");
            // Only the smoothing cutoff differs from the line before, so the gap between the two
            // printed jitters is what smoothing contributes.
            Jitter(vga, settings with { SmoothingMinCutoff = 1e9 }, "raw (smoothing off)");
            Following(vga, settings, "smoothed");
            Following(vga, settings with { SmoothingMinCutoff = 1e9 }, "raw");
            Following(hd, settings, "smoothed");
        }
    }

    /// <summary>Each view after a blank picture (so it is found from scratch): found or not, pose error, time of the finding.</summary>
    private static void Accuracy(CameraIntrinsics camera, TrackerSettings settings, int count)
    {
        using var synthetic = new SyntheticCamera(camera, seed: 11);
        using var tracker = new TargetTracker([Desk], camera, settings);
        using var blank = Blank(camera);
        using var picture = new Mat();
        var position = new List<double>();
        var rotation = new List<double>();
        var detect = new List<double>();
        int found = 0;
        // This calls the view generator imported from TrackingViews, not System.Random. The fixed
        // seed gives each detector the same views for a given camera.
        var views = Random(camera, Desk, count, seed: 7);
        foreach (var view in views)
        {
            // Without this blank picture the tracker could carry the target over from the previous
            // view, and the time below would no longer be that of finding from scratch. It stays
            // outside the timed span, as does the rendering.
            tracker.Track(blank);
            synthetic.Render(picture, [new PlacedTarget(Desk, view.Pose)], view.Effects);
            long start = Stopwatch.GetTimestamp();
            var sighting = tracker.Track(picture)[0];
            // The time is recorded before the check for a pose, so failed searches count in the
            // timing figures but not in the error figures.
            detect.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (sighting.Pose is not { } pose) continue;
            found++;
            // The error is relative to distance so that near and far views can be pooled: 2 mm off
            // at 0.5 m is 100 × 0.002 / 0.5 = 0.4 %.
            position.Add(100 * Vector3.Distance(pose.Position, view.Pose.Position) / view.Pose.Distance);
            rotation.Add(PoseMath.RotationBetweenDegrees(pose, view.Pose));
        }
        Console.WriteLine($"{camera.Width} × {camera.Height}: found {found} of {views.Count} ({100.0 * found / views.Count:0.0} %); "
            + $"position error median {Median(position):0.000} % of distance (90th percentile {Percentile(position, 0.9):0.000} %); "
            + $"rotation error median {Median(rotation):0.000}° (90th percentile {Percentile(rotation, 0.9):0.000}°); "
            + $"finding from scratch median {Median(detect):0.0} ms (90th percentile {Percentile(detect, 0.9):0.0} ms)");
    }

    /// <summary>Pictures of cluttered desks (other seeds, occluders, lighting) without either target.</summary>
    private static void FalseFinds(CameraIntrinsics camera, TrackerSettings settings, int count)
    {
        // Both targets are searched for although neither is ever drawn, and the one tracker runs
        // through all scenes without a reset.
        using var tracker = new TargetTracker([Desk, Second], camera, settings);
        using var picture = new Mat();
        var random = new Random(3);
        int falseFinds = 0;
        // Each scene gives 20 pictures on one background, so a count of 1000 makes 50 scenes.
        for (int scene = 0; scene < count / 20; scene++)
        {
            // Every fifth scene (4, 9, 14 and so on) has the noise background: 10 of 50.
            using var synthetic = new SyntheticCamera(camera, seed: 1000 + scene, background: scene % 5 == 4 ? SyntheticBackground.Noise : SyntheticBackground.Textured);
            for (int frame = 0; frame < 20; frame++)
            {
                // Even frames draw two more random numbers for the occluder, so changing that
                // condition shifts the values of all later pictures. Its corner stays below 0.6
                // and its size is 0.4, so it ends within 1.
                var effects = new SyntheticEffects(Noise: 3, NoiseSeed: frame, Blur: random.NextDouble(), Brightness: 40 * random.NextDouble() - 20,
                    Occluder: frame % 2 == 0 ? new Rect2d(random.NextDouble() * 0.6, random.NextDouble() * 0.6, 0.4, 0.4) : null);
                synthetic.Render(picture, [], effects);
                // A picture counts once, even when both targets are reported in it.
                if (tracker.Track(picture).Any(s => s.Found)) falseFinds++;
            }
        }
        Console.WriteLine($"false finds: {falseFinds} in {count} pictures without a target");
    }

    /// <summary>A still camera 0.5 m from the target, 20° off its normal, with sensor noise changing every picture.</summary>
    private static void Jitter(CameraIntrinsics camera, TrackerSettings settings, string what)
    {
        using var synthetic = new SyntheticCamera(camera, seed: 5);
        using var tracker = new TargetTracker([Desk], camera, settings);
        using var picture = new Mat();
        var pose = SyntheticPoses.Looking(camera, 0.5, 20, 10);
        var seen = new List<Vector3>();
        var turns = new List<double>();
        TargetPose? last = null;
        for (int frame = 0; frame < 330; frame++)
        {
            synthetic.Render(picture, [new PlacedTarget(Desk, pose)], new SyntheticEffects(Noise: 3, NoiseSeed: frame, Blur: 0.6));
            var sighting = tracker.Track(picture)[0];
            // The first 30 pictures let the tracker settle; the 300 left are the total printed
            // below.
            if (frame < 30 || sighting.Pose is not { } p) continue;
            seen.Add(p.Position);
            // After a picture without a pose, the turn is measured from the last one that had a
            // pose, so it can span more than one step.
            if (last is { } before) turns.Add(PoseMath.RotationBetweenDegrees(before, p));
            last = p;
        }
        var mean = seen.Aggregate(Vector3.Zero, (a, b) => a + b) / seen.Count;
        var deviations = seen.Select(p => 1000.0 * Vector3.Distance(p, mean)).ToList();
        // The RMS weighs large deviations more than a plain mean: 0.3 and 0.4 mm give √0.125 ≈
        // 0.354 mm.
        double rms = Math.Sqrt(deviations.Average(d => d * d));
        Console.WriteLine($"still camera at 0.5 m, {what}: {seen.Count} of 300 pictures with a pose; jitter RMS {rms:0.000} mm, largest {deviations.DefaultIfEmpty().Max():0.000} mm from the mean; "
            + $"turn from picture to picture RMS {Math.Sqrt(turns.Average(t => t * t)):0.0000}°; "
            + $"offset of the mean from the true position {1000 * Vector3.Distance(mean, pose.Position):0.00} mm");
    }

    /// <summary>A slow pan and approach over 300 pictures: the time of each followed picture and how many were followed.</summary>
    private static void Following(CameraIntrinsics camera, TrackerSettings settings, string what)
    {
        using var synthetic = new SyntheticCamera(camera, seed: 9);
        using var tracker = new TargetTracker([Desk], camera, settings);
        using var picture = new Mat();
        var followed = new List<double>();
        var all = new List<double>();
        var error = new List<double>();
        long allocated = 0;
        int lost = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            double t = frame / 300.0;
            // Over the run the distance falls from 0.7 m to about 0.45 m and the tilt grows from
            // 15° to about 40°, while the target turns and crosses the picture in small steps.
            var pose = SyntheticPoses.Looking(camera, 0.7 - 0.25 * t, 15 + 25 * t, -20 + 40 * t, -0.15 + 0.3 * t, 0.08 - 0.16 * t);
            synthetic.Render(picture, [new PlacedTarget(Desk, pose)], new SyntheticEffects(Noise: 2, NoiseSeed: frame, Blur: 0.5));
            // Counts managed allocations of this thread only; native image memory and work on
            // other threads are not included. Both readings lie outside the timed span.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            var sighting = tracker.Track(picture)[0];
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (frame < 10) continue; // warming up
            all.Add(ms);
            if (sighting.Pose is { } found) error.Add(1000 * Vector3.Distance(found.Position, pose.Position));
            // A picture where the target is found in another state enters the overall time and the
            // error but not these figures, so followed and lost need not add up to all.
            if (sighting.State == SightingState.Tracked)
            {
                followed.Add(ms);
                allocated += bytes;
            }
            if (!sighting.Found) lost++;
        }
        // The divisor is at least 1, so a run with no followed picture prints 0 bytes instead of
        // dividing by zero; the medians then print as NaN.
        Console.WriteLine($"{camera.Width} × {camera.Height} slow pan, {what}: {followed.Count} of {all.Count} pictures followed, {lost} lost; "
            + $"position error median {Median(error):0.00} mm (90th percentile {Percentile(error, 0.9):0.00} mm); "
            + $"{allocated / Math.Max(1, followed.Count):0} managed bytes allocated a followed picture; followed picture median {Median(followed):0.00} ms (90th percentile {Percentile(followed, 0.9):0.00} ms); every picture median {Median(all):0.00} ms, 99th percentile {Percentile(all, 0.99):0.00} ms");
    }
}
