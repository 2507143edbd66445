using System.Diagnostics;

namespace Partwise.Host.Running;

/// <summary>Real time for pacing a headless run; tests give one that only moves when waited on.</summary>
public interface IFrameClock
{
    /// <summary>Time since the clock was made.</summary>
    TimeSpan Elapsed { get; }

    /// <summary>Waits this long, or until <paramref name="stop"/> fires.</summary>
    void Wait(TimeSpan span, CancellationToken stop);
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public TimeSpan Elapsed => _watch.Elapsed;

    public void Wait(TimeSpan span, CancellationToken stop) => stop.WaitHandle.WaitOne(span);
}
