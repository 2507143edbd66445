using System.Diagnostics;
using OpenCvSharp;
using Partwise.Bench.Support;
using Partwise.Vision;

namespace Partwise.Bench.Vision;

/// <summary>
/// The host frame of the assembly scene with the simulated camera and with a live camera running:
/// a picture sequence played as a device would be (the newest picture taken, older ones dropped),
/// read as fast as the disk gives it, so capture and tracking keep two threads busy the whole time.
/// Frames are stepped once a millisecond for the same number of frames in each case.
/// </summary>
internal static class CameraFrameMeasure
{
    public static void Run(int frames)
    {
        string folder = Directory.CreateTempSubdirectory("partwise-camera-frame-").FullName;
        try
        {
            string pictures = WritePictures(folder, 600);
            using var site = DemoSite.Start();
            Report("simulated camera", Measure(site, null, frames, out _));
            var source = CaptureSource.Parse(pictures);
            var capture = Capture.Open(source);
            using var feed = new CameraFeed(capture, CameraIntrinsics.FromFieldOfView(capture.Width, capture.Height, 45),
                (targets, k) => new TargetTracker(targets, k), repeatable: false);
            Report("live camera", Measure(site, feed, frames, out int seen));
            Console.WriteLine($"live camera: the target seen at the end of {seen} of {frames} frames; the pictures ran out: {feed.Ended}");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static string WritePictures(string folder, int count)
    {
        var k = CameraIntrinsics.FromFieldOfView(640, 480, 45);
        using var camera = new SyntheticCamera(k, seed: 11);
        using var picture = new Mat();
        for (int i = 0; i < count; i++)
        {
            var pose = SyntheticPoses.Looking(k, 0.55, tiltDegrees: 30 + 10 * Math.Sin(i / 15.0), turnDegrees: i * 0.3);
            camera.Render(picture, [new PlacedTarget(TargetSheet.DemoTarget, pose)]);
            Cv2.ImWrite(Path.Combine(folder, $"{i:0000}.png"), picture);
        }
        return Path.Combine(folder, "%04d.png");
    }

    private static double[] Measure(DemoSite site, CameraFeed? feed, int frames, out int seen)
    {
        using var world = site.CreateWorld(feed);
        world.LoadScene("assembly");
        DemoSite.Settle(world, TimeSpan.FromSeconds(60));
        for (int i = 0; i < 200; i++) world.Step();
        GC.Collect();
        var times = new double[frames];
        seen = 0;
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(1);
            long start = Stopwatch.GetTimestamp();
            world.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            if (world.Tracking.InView.Count > 0) seen++;
        }
        Array.Sort(times);
        return times;
    }

    private static void Report(string what, double[] sorted)
    {
        double At(double share) => sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
        Console.WriteLine($"{what}: {sorted.Length} frames; median {At(0.5):F1} µs, 90th percentile {At(0.9):F1} µs, 99th {At(0.99):F1} µs, longest {sorted[^1]:F1} µs");
    }
}
