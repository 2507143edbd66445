using System.Diagnostics;

namespace Partwise.Host.Running;

/// <summary>How a headless run goes.</summary>
public sealed class HeadlessRunOptions
{
    /// <summary>Frames to run; nothing: until the application ends.</summary>
    public int? Frames { get; init; }

    /// <summary>The fixed frame step in seconds.</summary>
    public float DeltaTime { get; init; } = 1f / 60f;

    /// <summary>After the frames asked for, keep stepping until no download is in flight and no task waits on one, at most this long in real time.</summary>
    public TimeSpan Settle { get; init; }
}

/// <summary>Drives a world without a window: the script's actions between frames, then the frame.</summary>
public static class HeadlessRunner
{
    /// <summary>Runs frames; returns the number of frames run.</summary>
    public static int Run(World world, HeadlessRunOptions options, PreparedScript? script = null)
    {
        world.DeltaTime = options.DeltaTime;
        int start = world.Frame;
        while (!world.QuitRequested && (options.Frames is not { } n || world.Frame - start < n))
        {
            script?.ApplyBefore(world.Frame - start + 1);
            world.Step();
        }
        if (options.Settle > TimeSpan.Zero && !world.QuitRequested)
        {
            var clock = Stopwatch.StartNew();
            while (!world.QuitRequested && IsBusy(world) && clock.Elapsed < options.Settle)
            {
                world.Step();
                // Let the transfers run between frames instead of spinning thousands of empty frames.
                if (IsBusy(world)) world.Downloads.WaitForProgress(TimeSpan.FromMilliseconds(5));
            }
        }
        return world.Frame - start;
    }

    private static bool IsBusy(World world) => world.Downloads.InFlight > 0 || world.Tasks.Waiting > 0 || world.Tracking.InFlight > 0;
}
