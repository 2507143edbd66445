using OpenCvSharp;
using Partwise.Host.Data;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;
using Partwise.Vision;

namespace Partwise.Tests.LiveCamera;

/// <summary>What one synthetic picture shows: the target or not, and a finger on which button.</summary>
internal sealed record ShotPlan(bool Target, string? Finger = null);

/// <summary>Camera pictures of a scene's printed target written as a numbered sequence, drawn by the synthetic camera.</summary>
internal static class SyntheticSequence
{
    public static CameraIntrinsics Camera { get; } = CameraIntrinsics.FromFieldOfView(640, 480, 45);

    /// <summary>The target's pose in every picture that shows it: 0.35 away, tilted 20°, a little right of centre.</summary>
    public static TargetPose Pose { get; } = SyntheticPoses.Looking(Camera, 0.35, tiltDegrees: 20, turnDegrees: 5, offsetX: 0.05);

    /// <summary>The scene's printed target as the tracker will be told about it.</summary>
    public static CameraTarget TargetOf(string sceneFile, string id)
    {
        using var world = TestWorld.Create(out _);
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).LoadFile(sceneFile));
        return world.FindById(id)!.GetComponent<PrintedTarget>()!.ToCameraTarget();
    }

    /// <summary>Writes one picture per plan into a new temporary folder; returns the sequence's pattern.</summary>
    public static string Write(CameraTarget target, IReadOnlyList<ShotPlan> plans)
    {
        string dir = Directory.CreateTempSubdirectory("partwise-synthetic-").FullName;
        using var camera = new SyntheticCamera(Camera, seed: 3);
        using var picture = new Mat();
        for (int i = 0; i < plans.Count; i++)
        {
            var plan = plans[i];
            PlacedTarget[] shown = plan.Target ? [new PlacedTarget(target, Pose, plan.Finger)] : [];
            camera.Render(picture, shown, new SyntheticEffects(Noise: 2, NoiseSeed: i));
            Cv2.ImWrite(Path.Combine(dir, $"{i + 1:0000}.png"), picture);
        }
        return Path.Combine(dir, "%04d.png");
    }
}
