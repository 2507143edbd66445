using OpenCvSharp;
using Partwise.Vision;
using Partwise.Vision.Targets;

namespace Partwise.Bench.Recognition;

/// <summary>
/// Camera views of target pictures for the recognition measures: each target at a random pose
/// (tilted up to 60°, turned, 15–100 % of the frame's width, anywhere it fits), with blur,
/// noise and a lighting change, drawn by the synthetic camera over a cluttered background.
/// </summary>
internal static class SyntheticViews
{
    public static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 45);

    /// <summary>The width target pictures are drawn at, for the database and the camera alike.</summary>
    public const int PicturePixels = 640;

    public static CameraTarget Target(int number) => new($"target-{number:D5}", null, $"bench-{number}", 0.3f, 0.2f, []);

    /// <summary>The demo's printed target, with its four button squares.</summary>
    public static CameraTarget Demo { get; } = new("ar1_target", null, "ar1-desk", 0.3f, 0.2f,
    [
        TargetRegion.Parse("ZazadBtn: 0.04 0.78 0.14 0.18"),
        TargetRegion.Parse("ZazadBtn_2: 0.3 0.78 0.14 0.18"),
        TargetRegion.Parse("ZazadBtn_3: 0.56 0.78 0.14 0.18"),
        TargetRegion.Parse("ZazadBtn_4: 0.82 0.78 0.14 0.18"),
    ]);

    /// <summary>One view: the picture (BGR, the caller disposes it), the target's width as a share of the frame and its tilt.</summary>
    public static (Mat Picture, double WidthShare, double Tilt) View(SyntheticCamera camera, CameraTarget target, Random random)
    {
        double share = 0.15 + 0.85 * random.NextDouble();
        double tilt = 60 * random.NextDouble();
        double turn = random.NextDouble() * 40 - 20;
        // The distance at which the target spans that share of the frame, face on.
        double distance = Camera.Fx * target.Width / (share * Camera.Width);
        double room = Math.Max(0, (1 - share) / 2 * 0.8);
        var pose = SyntheticPoses.Looking(Camera, distance, tilt, turn, (random.NextDouble() * 2 - 1) * room, (random.NextDouble() * 2 - 1) * room * 0.6);
        var effects = new SyntheticEffects(
            Blur: random.NextDouble() * 1.5,
            Noise: random.NextDouble() * 6,
            NoiseSeed: random.Next(),
            Brightness: random.NextDouble() * 80 - 40,
            Contrast: 0.7 + random.NextDouble() * 0.6);
        return (camera.Render(new PlacedTarget(target, pose), effects), share, tilt);
    }
}
