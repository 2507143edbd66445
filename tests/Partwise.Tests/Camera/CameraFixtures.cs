using System.Numerics;
using OpenCvSharp;
using Partwise.Vision;

namespace Partwise.Tests.LiveCamera;

/// <summary>Picture sequences on disk and a tracker that answers from a table, for the feed and the service's camera mode.</summary>
internal static class CameraFixtures
{
    /// <summary>
    /// Writes pictures 1…count as <c>f0001.png</c>… into a new temporary folder, each plain grey
    /// with its own number as the grey level, so whoever reads a picture can tell which it was.
    /// Returns the sequence's pattern.
    /// </summary>
    public static string NumberedSequence(int count, int width = 64, int height = 48)
    {
        string dir = Directory.CreateTempSubdirectory("partwise-camera-").FullName;
        for (int i = 1; i <= count; i++)
        {
            using var picture = new Mat(height, width, MatType.CV_8UC3, Scalar.All(i));
            Cv2.ImWrite(Path.Combine(dir, $"f{i:0000}.png"), picture);
        }
        return Path.Combine(dir, "f%04d.png");
    }

    public static CameraFeed Feed(string source, TrackerFactory trackers, double fieldOfView = 45) =>
        CameraFeed.Open(CaptureSource.Parse(source), null, fieldOfView, trackers);

    /// <summary>A pose straight above the target's centre, looking down at it from <paramref name="distance"/>.</summary>
    public static TargetPose Facing(float distance) => new(Matrix4x4.CreateTranslation(0, 0, distance));

    public static TargetSighting Seen(string target, TargetPose pose, params string[] pressed) =>
        new(target, SightingState.Tracked, pose, 40, null, pressed.ToDictionary(b => b, _ => true));

    public static TargetSighting Lost(string target, string? why = null) =>
        new(target, SightingState.Lost, null, 0, why, new Dictionary<string, bool>());
}

/// <summary>
/// A tracker that reads a numbered picture's number (its grey level) and answers what the table
/// says for it; it notes the numbers in the order it saw them.
/// </summary>
internal sealed class TableTracker(Func<int, IReadOnlyList<TargetSighting>> answers) : IFrameTracker
{
    public List<int> Seen { get; } = [];

    public IReadOnlyList<CameraTarget>? Targets { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>The lens it says it learnt from the target, or nothing.</summary>
    public CameraIntrinsics? Learnt { get; set; }

    CameraIntrinsics? IFrameTracker.LearntLens => Learnt;

    public TrackerFactory Factory => (targets, _) =>
    {
        Targets = targets;
        return this;
    };

    public IReadOnlyList<TargetSighting> Track(Mat picture)
    {
        int number = picture.At<Vec3b>(0, 0).Item0;
        lock (Seen) Seen.Add(number);
        return answers(number);
    }

    public void Dispose() => Disposed = true;
}

/// <summary>A tracker that holds every picture until it is let go, to show what the feed does meanwhile.</summary>
internal sealed class GatedTracker : IFrameTracker
{
    private readonly ManualResetEventSlim _go = new(false);

    public List<int> Seen { get; } = [];

    public SemaphoreSlim Started { get; } = new(0);

    public void LetGo() => _go.Set();

    public IReadOnlyList<TargetSighting> Track(Mat picture)
    {
        lock (Seen) Seen.Add(picture.At<Vec3b>(0, 0).Item0);
        Started.Release();
        _go.Wait();
        return [];
    }

    public void Dispose() => _go.Set();
}
