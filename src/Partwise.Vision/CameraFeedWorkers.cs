using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Partwise.Vision;

// The feed's two threads: capture (reads pictures) and tracking (tracks them and makes the
// window's RGB copy). Pictures pass between them as Mats the receiving side disposes.
public sealed partial class CameraFeed
{
    // A file: pictures decoded ahead, in order, a few at most.
    private const int PicturesAhead = 3;

    private readonly CancellationTokenSource _stop = new();
    private readonly BlockingCollection<Mat> _queue = new(PicturesAhead);
    private readonly AutoResetEvent _pictureArrived = new(false);
    private readonly SemaphoreSlim _wanted = new(0), _delivered = new(0);
    private readonly NewestSlot<CameraFrame> _results = new();
    private readonly PictureRate _rate = new();
    private readonly PicturePool _pool;
    private Mat? _newest;
    private volatile bool _ended;
    private volatile string? _failure;
    // A picture the capture could not read ends the source there; said once the pictures before it are shown.
    private volatile string? _captureFailure;
    private int _tracked;
    private Thread? _captureThread, _trackerThread;

    private void StartWorkers()
    {
        _captureThread = new Thread(IsRepeatable ? CaptureInOrder : CaptureNewest) { IsBackground = true, Name = "camera capture" };
        _trackerThread = new Thread(IsRepeatable ? TrackWhenAsked : TrackNewest) { IsBackground = true, Name = "camera tracking" };
        _captureThread.Start();
        _trackerThread.Start();
    }

    /// <summary>
    /// The capture's next picture, counted for the rate; nothing once it has no more, or when it
    /// cannot be read (its line is the feed's failure, which the next frame's end reports).
    /// </summary>
    private Mat? ReadNext()
    {
        var picture = new Mat();
        bool read;
        try { read = _capture.Read(picture); }
        catch (CaptureException e)
        {
            _captureFailure = e.Message;
            read = false;
        }
        if (!read)
        {
            picture.Dispose();
            return null;
        }
        _rate.Stamp();
        return picture;
    }

    private void CaptureInOrder()
    {
        try
        {
            while (!_stop.IsCancellationRequested && ReadNext() is { } picture)
            {
                try { _queue.Add(picture, _stop.Token); }
                catch (OperationCanceledException)
                {
                    picture.Dispose(); // stopped while the queue was full
                    break;
                }
            }
        }
        finally { _queue.CompleteAdding(); }
    }

    private void CaptureNewest()
    {
        while (!_stop.IsCancellationRequested && ReadNext() is { } picture)
        {
            Interlocked.Exchange(ref _newest, picture)?.Dispose(); // an older picture nobody tracked yet is dropped
            _pictureArrived.Set();
        }
        _ended = true;
        _pictureArrived.Set();
    }

    private void TrackWhenAsked()
    {
        try
        {
            while (true)
            {
                _wanted.Wait(_stop.Token);
                try
                {
                    if (_queue.TryTake(out var picture, Timeout.Infinite, _stop.Token)) Track(picture);
                    else _ended = true;
                }
                finally { _delivered.Release(); }
            }
        }
        catch (OperationCanceledException) { }
    }

    private void TrackNewest()
    {
        WaitHandle[] wake = [_pictureArrived, _stop.Token.WaitHandle];
        while (!_stop.IsCancellationRequested)
        {
            WaitHandle.WaitAny(wake);
            if (Interlocked.Exchange(ref _newest, null) is { } picture) Track(picture);
            else if (_ended) return;
        }
    }

    /// <summary>Tracks one picture and publishes it with its sightings; disposes the picture.</summary>
    private void Track(Mat picture)
    {
        using (picture)
        {
            IReadOnlyList<TargetSighting> sightings = [];
            CameraIntrinsics? learnt = null;
            try
            {
                lock (_trackerLock)
                    if (_tracker is { } tracker)
                    {
                        sightings = tracker.Track(picture);
                        learnt = tracker.LearntLens;
                    }
            }
            catch (Exception e)
            {
                _failure ??= $"the camera tracker failed on picture {_tracked + 1} of {Name}: {e.Message}";
            }
            byte[] rgb = _pool.Rent();
            using (var converted = new Mat())
            {
                Cv2.CvtColor(picture, converted, ColorConversionCodes.BGR2RGB);
                Marshal.Copy(converted.Data, rgb, 0, rgb.Length);
            }
            var lens = learnt is not null ? LensSource.Estimated : IsCalibrated ? LensSource.Calibrated : LensSource.Assumed;
            var frame = new CameraFrame(++_tracked, picture.Cols, picture.Rows, rgb, _rate.PerSecond, sightings, learnt ?? Intrinsics, lens);
            if (_results.Put(frame) is { } untaken) _pool.Return(untaken.Rgb);
        }
    }

    private void StopWorkers()
    {
        _stop.Cancel();
        _pictureArrived.Set();
        _captureThread?.Join();
        _trackerThread?.Join();
        while (_queue.TryTake(out var left)) left.Dispose();
        Interlocked.Exchange(ref _newest, null)?.Dispose();
        _queue.Dispose();
        _pictureArrived.Dispose();
        _wanted.Dispose();
        _delivered.Dispose();
        _stop.Dispose();
    }

    /// <summary>One value handed from one thread to another; a newer one replaces one not taken yet.</summary>
    private sealed class NewestSlot<T> where T : class
    {
        private T? _value;

        public T? Put(T value) => Interlocked.Exchange(ref _value, value);

        public bool TryTake(out T value)
        {
            value = Interlocked.Exchange(ref _value, null)!;
            return value is not null;
        }

        public bool IsEmpty => Volatile.Read(ref _value) is null;
    }

    /// <summary>The window's picture buffers, reused: a picture a second is megabytes.</summary>
    private sealed class PicturePool(int bytes)
    {
        private readonly ConcurrentBag<byte[]> _free = [];

        public byte[] Rent() => _free.TryTake(out var buffer) ? buffer : new byte[bytes];

        public void Return(byte[] buffer) => _free.Add(buffer);
    }

    /// <summary>Pictures per second over the last second or so, from the capture's own clock.</summary>
    private sealed class PictureRate
    {
        private readonly Queue<long> _stamps = new();
        private double _perSecond;

        public double PerSecond => Volatile.Read(ref _perSecond);

        public void Stamp()
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            _stamps.Enqueue(now);
            while (_stamps.Count > 2 && System.Diagnostics.Stopwatch.GetElapsedTime(_stamps.Peek(), now) > TimeSpan.FromSeconds(1)) _stamps.Dequeue();
            var span = System.Diagnostics.Stopwatch.GetElapsedTime(_stamps.Peek(), now);
            Volatile.Write(ref _perSecond, _stamps.Count > 1 && span > TimeSpan.Zero ? (_stamps.Count - 1) / span.TotalSeconds : 0);
        }
    }
}
