using Partwise.Vision;
using Partwise.Vision.Targets;

namespace Partwise.Tests.Vision;

/// <summary>The demo's printed target, a second pattern and the camera the synthetic pictures are made with.</summary>
public static class VisionFixtures
{
    public static CameraTarget Desk { get; } = new("ar1_target", null, "ar1-desk", 0.3f, 0.2f,
    [
        TargetRegion.Parse("ZazadBtn: 0.04 0.78 0.14 0.18"),
        TargetRegion.Parse("ZazadBtn_2: 0.3 0.78 0.14 0.18"),
        TargetRegion.Parse("ZazadBtn_3: 0.56 0.78 0.14 0.18"),
        TargetRegion.Parse("ZazadBtn_4: 0.82 0.78 0.14 0.18"),
    ]);

    public static CameraTarget Bench { get; } = new("bench_target", null, "bench-mat", 0.2f, 0.2f,
        [TargetRegion.Parse("Start: 0.1 0.1 0.2 0.2")]);

    /// <summary>640 × 480 with a 45° vertical field of view.</summary>
    public static CameraIntrinsics Vga { get; } = CameraIntrinsics.FromFieldOfView(640, 480, 45);
}
