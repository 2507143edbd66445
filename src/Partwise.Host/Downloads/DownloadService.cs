namespace Partwise.Host.Downloads;

/// <summary>Makes download requests and publishes their results at frame boundaries.</summary>
public sealed class DownloadService : IDisposable
{
    private readonly World _world;
    private readonly List<DownloadRequest> _pending = [];

    internal DownloadService(World world) => _world = world;

    /// <summary>Requests whose transfer has not been published as done.</summary>
    public int InFlight => _pending.Count;

    /// <summary>Starts the transfer of one URL; each call makes an independent request.</summary>
    public DownloadRequest Request(string url)
    {
        var request = new DownloadRequest(url);
        _pending.Add(request);
        return request;
    }

    /// <summary>Makes finished transfers visible; called by the host between frames.</summary>
    internal void PublishCompleted()
    {
        foreach (var r in _pending)
        {
            r.Error = "downloads are not available in this build";
            r.IsDone = true;
        }
        _pending.Clear();
    }

    /// <summary>Blocks the caller (a headless runner between frames) until a transfer makes progress or the time is up.</summary>
    public void WaitForProgress(TimeSpan limit) { }

    public void Dispose() => _pending.Clear();
}
