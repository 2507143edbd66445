using System.Diagnostics;
using System.Globalization;

namespace Partwise.Desktop.Window;

/// <summary>
/// Per-frame times of a window run, for measuring start-up and drawing: kept in memory while the
/// window runs (nothing allocated per frame once the list has grown) and written as CSV at the end.
/// Times are milliseconds; "at" is Unix time when the frame was on screen, so a script that
/// noted when it started the process can tell how long the first frame took. "allocated" counts
/// the bytes the frame allocated on the window's thread.
/// </summary>
internal sealed class FrameTimings(string path)
{
    private readonly List<(int Frame, string? Scene, long At, double Update, double Draw, double Total, long Allocated)> _rows = new(4096);
    private readonly double _unixMsAtStart = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _frameStart, _updated, _previousEnd = -1, _allocatedAtStart;

    public void FrameStarted()
    {
        _frameStart = _clock.ElapsedTicks;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Updated() => _updated = _clock.ElapsedTicks;

    /// <summary>After the frame went to the screen (the buffer swapped).</summary>
    public void FrameShown(int frame, string? scene)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        long end = _clock.ElapsedTicks;
        long since = _previousEnd < 0 ? _frameStart : _previousEnd;
        _rows.Add((frame, scene, end, Ms(_updated - _frameStart), Ms(end - _updated), Ms(end - since), allocated));
        _previousEnd = end;
    }

    public void Write()
    {
        Partwise.Host.Data.WholeFile.Write(path, stream => WriteRows(stream));
    }

    private void WriteRows(Stream stream)
    {
        using var writer = new StreamWriter(stream);
        writer.WriteLine("frame,scene,at_unix_ms,update_ms,draw_ms,frame_ms,allocated");
        foreach (var r in _rows)
        {
            double at = _unixMsAtStart + Ms(r.At);
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Frame},{r.Scene},{at:0},{r.Update:0.###},{r.Draw:0.###},{r.Total:0.###},{r.Allocated}"));
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
