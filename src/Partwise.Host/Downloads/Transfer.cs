using Partwise.Host.Packages;

namespace Partwise.Host.Downloads;

/// <summary>
/// The worker side of one request: written by the transfer on a pool thread, read by the main
/// thread at frame boundaries. Every field is read and written under the lock.
/// </summary>
internal sealed class Transfer(DownloadRequest request)
{
    private readonly Lock _lock = new();
    private long _received;
    private long? _total;
    private bool _finished;
    private string? _error;
    private AssetPackage? _package;

    public DownloadRequest Request { get; } = request;

    public CancellationTokenSource Cancel { get; } = new();

    public void Progress(long received, long? total)
    {
        lock (_lock) { _received = received; _total = total; }
    }

    public void Finish(string? error, AssetPackage? package)
    {
        lock (_lock) { _error = error; _package = package; _finished = true; }
    }

    /// <summary>Copies the worker's state onto the request; true once the transfer has finished.</summary>
    public bool PublishTo(DownloadRequest request)
    {
        lock (_lock)
        {
            request.BytesReceived = _received;
            request.TotalBytes = _total;
            if (!_finished) return false;
            request.Error = _error;
            request.Package = _package;
            request.IsDone = true;
            return true;
        }
    }
}
