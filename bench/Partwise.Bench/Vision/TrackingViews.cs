using OpenCvSharp;
using Partwise.Vision;
using Partwise.Vision.Targets;

namespace Partwise.Bench.Vision;

/// <summary>The targets and the seeded random views the tracking figures are taken on.</summary>
internal static class TrackingViews
{
    public static CameraTarget Desk { get; } = new("ar1_target", null, "ar1-desk", 0.3f, 0.2f,
        [.. new[] { "ZazadBtn: 0.04 0.78 0.14 0.18", "ZazadBtn_2: 0.3 0.78 0.14 0.18", "ZazadBtn_3: 0.56 0.78 0.14 0.18", "ZazadBtn_4: 0.82 0.78 0.14 0.18" }.Select(TargetRegion.Parse)]);

    public static CameraTarget Second { get; } = new("bench_target", null, "bench-mat", 0.2f, 0.2f, [TargetRegion.Parse("Start: 0.1 0.1 0.2 0.2")]);

    /// <summary>One view: the pose, how wide the target is in the picture (share of its width), and the picture's effects.</summary>
    public sealed record View(TargetPose Pose, double WidthShare, double Tilt, SyntheticEffects Effects);

    /// <summary>
    /// Views where the target spans 15–80 % of the picture's width (its corners' extent across the picture)
    /// and faces the camera within 60°, turned any way in its plane, wholly in the picture, with mild blur,
    /// noise and lighting changes.
    /// </summary>
    public static List<View> Random(CameraIntrinsics camera, CameraTarget target, int count, int seed)
    {
        var random = new Random(seed);
        var views = new List<View>(count);
        using var projector = new SyntheticCamera(camera, background: SyntheticBackground.Noise);
        while (views.Count < count)
        {
            double share = 0.12 + 0.7 * random.NextDouble();
            double distance = camera.Fx * target.Width / (share * camera.Width);
            double tilt = 60 * random.NextDouble();
            double turn = 360 * random.NextDouble() - 180;
            double room = Math.Max(0, 0.5 - share * 0.6);
            var pose = SyntheticPoses.Looking(camera, distance, tilt, turn, (2 * random.NextDouble() - 1) * room, (2 * random.NextDouble() - 1) * room * 0.6);
            var corners = projector.Corners(target, pose);
            double across = (corners.Max(c => c.X) - corners.Min(c => c.X)) / camera.Width;
            bool inside = corners.All(c => c.X >= 0 && c.Y >= 0 && c.X < camera.Width && c.Y < camera.Height);
            if (across < 0.15 || across > 0.8 || !inside || pose.TiltDegrees > 60) continue;
            var effects = new SyntheticEffects(
                Blur: 1.2 * random.NextDouble(), Noise: 5 * random.NextDouble(), NoiseSeed: views.Count,
                Brightness: 60 * random.NextDouble() - 30, Contrast: 0.6 + 0.7 * random.NextDouble());
            views.Add(new View(pose, across, pose.TiltDegrees, effects));
        }
        return views;
    }

    /// <summary>A picture with nothing to find in it, so the next view is found from scratch.</summary>
    public static Mat Blank(CameraIntrinsics camera) => new(camera.Height, camera.Width, MatType.CV_8UC3, Scalar.All(0));

    public static double Median(List<double> values) => Percentile(values, 0.5);

    public static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * share) - 1, 0, sorted.Length - 1)];
    }
}
