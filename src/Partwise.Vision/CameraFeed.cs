namespace Partwise.Vision;

/// <summary>
/// The real camera for a running world: a capture and a tracker, each on a thread of its own,
/// and at every frame boundary the newest picture with its sightings for the main thread.
/// <para>
/// A device (live): capture keeps only the newest picture, dropping older ones; the tracker takes
/// the newest whenever it is free; the main thread takes the newest result and never waits.
/// A file (video or picture sequence; repeatable): every host frame gets exactly the next picture,
/// tracked in order; the frame's end waits for it (the picture is asked for when the frame begins,
/// so tracking runs beside the frame's own work), and a run repeats frame for frame. When a file
/// ends, the last picture and its sightings stay (<see cref="Ended"/> tells it).
/// </para>
/// </summary>
public sealed partial class CameraFeed : IDisposable
{
    private readonly Capture _capture;
    private readonly TrackerFactory _trackers;
    private readonly object _trackerLock = new();
    private IFrameTracker? _tracker;
    private CameraFrame? _current;
    private bool _asked;
    private bool _disposed;

    /// <summary>
    /// The feed over an open capture, which it owns from here; its threads start with the first frame.
    /// <paramref name="repeatable"/> overrides what the source's kind says (tests play a file live).
    /// </summary>
    internal CameraFeed(Capture capture, CameraIntrinsics intrinsics, TrackerFactory trackers, bool calibrated = false, bool? repeatable = null)
    {
        IsCalibrated = calibrated;
        _capture = capture;
        _trackers = trackers;
        Intrinsics = intrinsics.ScaledTo(capture.Width, capture.Height);
        Name = capture.Source.Name;
        IsRepeatable = repeatable ?? capture.Source.IsRepeatable;
        _pool = new PicturePool(capture.Width * capture.Height * 3);
    }

    /// <summary>
    /// Opens a source with its calibration, or intrinsics from an assumed vertical field of view
    /// when there is none; fails with one line (<see cref="CaptureException"/>, <see cref="InvalidDataException"/>).
    /// </summary>
    internal static CameraFeed Open(CaptureSource source, string? calibrationFile, double fieldOfViewDegrees, TrackerFactory trackers)
    {
        var calibration = calibrationFile is null ? null : CameraIntrinsics.Load(calibrationFile);
        var capture = Capture.Open(source);
        try
        {
            var intrinsics = calibration?.AtSizeOf(capture.Width, capture.Height) ?? CameraIntrinsics.FromFieldOfView(capture.Width, capture.Height, fieldOfViewDegrees);
            return new CameraFeed(capture, intrinsics, trackers, calibration is not null);
        }
        catch
        {
            capture.Dispose();
            throw;
        }
    }

    /// <summary>For the status line: "camera 0", or the file's name.</summary>
    public string Name { get; }

    /// <summary>The intrinsics come from a calibration file, not from an assumed field of view.</summary>
    public bool IsCalibrated { get; }

    /// <summary>A file: one picture per host frame, the same on every run.</summary>
    public bool IsRepeatable { get; }

    /// <summary>The camera's intrinsics at the capture's picture size.</summary>
    public CameraIntrinsics Intrinsics { get; }

    /// <summary>A file has no more pictures (or a device stopped sending them): the last one stays.</summary>
    public bool Ended => _ended && _results.IsEmpty;

    /// <summary>
    /// Tracks these targets from now on (a scene's printed targets, in scene order). Builds the
    /// tracker here, on the caller's thread, so a target it refuses fails the call with the tracker's message.
    /// </summary>
    public void UseTargets(IReadOnlyList<CameraTarget> targets)
    {
        var next = targets.Count == 0 ? null : _trackers(targets, Intrinsics);
        IFrameTracker? old;
        lock (_trackerLock)
        {
            old = _tracker;
            _tracker = next;
        }
        old?.Dispose();
    }

    /// <summary>A frame begins: a file's next picture is asked for, to be tracked while the frame runs.</summary>
    public void BeginFrame()
    {
        if (_captureThread is null) StartWorkers();
        if (!IsRepeatable || _asked) return;
        _asked = true;
        _wanted.Release();
    }

    /// <summary>
    /// A frame ends: the newest frame (a file's: the one asked for at the frame's beginning, waited
    /// for). Nothing until the first picture is tracked; the last one again when nothing newer came.
    /// </summary>
    public CameraFrame? EndFrame()
    {
        if (IsRepeatable && _asked)
        {
            bool delivered = FrameWait is { } most ? _delivered.Wait(most, _stop.Token) : Waited();
            if (delivered) _asked = false; // otherwise the picture is still being tracked: a later frame takes it
        }
        if (_results.TryTake(out var newer))
        {
            if (_current is { } older) _pool.Return(older.Rgb);
            _current = newer;
        }
        if ((_failure ?? (Ended ? _captureFailure : null)) is { } failure) throw new InvalidOperationException(failure);
        return _current;
    }

    /// <summary>
    /// How long a frame's end waits for a file's picture to be tracked. Nothing (the default): until it is,
    /// so a run repeats frame for frame. The window gives a budget instead: when a search takes longer, the
    /// frame goes on with the picture before, and the file's pictures come at the pace the tracker keeps,
    /// each in order, none dropped.
    /// </summary>
    public TimeSpan? FrameWait { get; set; }

    private bool Waited()
    {
        _delivered.Wait(_stop.Token);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopWorkers();
        lock (_trackerLock)
        {
            _tracker?.Dispose();
            _tracker = null;
        }
        _capture.Dispose();
    }
}
