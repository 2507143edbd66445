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

    /// <summary>Run no faster than one frame step of real time per frame (for runs that last until stopped).</summary>
    public bool Paced { get; init; }

    /// <summary>The real time that pacing follows.</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>Ends the run between two frames (Ctrl+C, SIGTERM).</summary>
    public CancellationToken Stop { get; init; }
}

/// <summary>Drives a world without a window: the script's actions between frames, then the frame.</summary>
public static class HeadlessRunner
{
    /// <summary>Runs frames; returns the number of frames run.</summary>
    public static int Run(World world, HeadlessRunOptions options, PreparedScript? script = null)
    {
        world.DeltaTime = options.DeltaTime;
        int start = world.Frame;
        var stop = options.Stop;
        var pacer = options.Paced ? new Pacer(options.Clock ?? new RealFrameClock()) : null;
        while (!world.QuitRequested && !stop.IsCancellationRequested && (options.Frames is not { } n || world.Frame - start < n))
        {
            script?.ApplyBefore(world.Frame - start + 1);
            pacer?.WaitForNextFrame(world.DeltaTime, stop);
            if (stop.IsCancellationRequested) break;
            world.Step();
        }
        if (options.Settle > TimeSpan.Zero && !world.QuitRequested)
        {
            var clock = Stopwatch.StartNew();
            while (!world.QuitRequested && !stop.IsCancellationRequested && IsBusy(world) && clock.Elapsed < options.Settle)
            {
                world.Step();
                // Let the transfers run between frames instead of spinning thousands of empty frames.
                if (IsBusy(world)) world.Downloads.WaitForProgress(TimeSpan.FromMilliseconds(5));
            }
        }
        return world.Frame - start;
    }

    /// <summary>
    /// Keeps frames at one step of real time each. A frame that ran late is not made up with a
    /// burst of fast ones: the schedule starts again from now once it falls a whole second behind.
    /// </summary>
    private sealed class Pacer(IFrameClock clock)
    {
        private static readonly TimeSpan MaxLag = TimeSpan.FromSeconds(1);
        private TimeSpan _due = clock.Elapsed;

        public void WaitForNextFrame(float step, CancellationToken stop)
        {
            var now = clock.Elapsed;
            if (now - _due > MaxLag) _due = now;
            if (_due > now) clock.Wait(_due - now, stop);
            _due += TimeSpan.FromSeconds(step);
        }
    }

    private static bool IsBusy(World world) => world.Downloads.InFlight > 0 || world.Tasks.Waiting > 0 || world.Tracking.InFlight > 0;
}
