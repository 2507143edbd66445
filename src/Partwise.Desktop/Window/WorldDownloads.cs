using Partwise.Host;
using Partwise.Host.Downloads;

namespace Partwise.Desktop.Window;

/// <summary>
/// The progress bars' view of the world's downloads: one bar per address, named by its file. It
/// follows every request from its start and reads the request's own state, so a failure stays
/// on screen after its loader let the request go (the service's own list forgets it then).
/// </summary>
internal sealed class WorldDownloads : IDownloadProgressSource
{
    /// <summary>How long an ended request stays listed: longer than the overlay's fade of a failed bar.</summary>
    public const double ShownAfterEnd = 12;

    private readonly World _world;
    private readonly List<(DownloadRequest Request, double EndedAt)> _requests = [];

    /// <summary>Follows the world's requests for as long as the world lives.</summary>
    public WorldDownloads(World world)
    {
        _world = world;
        world.Downloads.Created += OnRequest;
    }

    private void OnRequest(DownloadRequest request) => _requests.Add((request, double.NaN));

    /// <summary>Requests for one address share a bar ("lid.glb ×2"): loaders that share a package download it each.</summary>
    public IReadOnlyList<DownloadProgress> Downloads
    {
        get
        {
            // Asked every frame: nothing to show costs nothing.
            if (_requests.Count == 0) return [];
            Forget();
            var list = new List<DownloadProgress>();
            foreach (var group in _requests.GroupBy(e => e.Request.Url))
            {
                int count = group.Count();
                long bytes = group.Sum(e => e.Request.BytesReceived);
                long? total = group.All(e => e.Request.TotalBytes is not null) ? group.Sum(e => e.Request.TotalBytes!.Value) : null;
                string name = count > 1 ? $"{NameOf(group.Key)} ×{count}" : NameOf(group.Key);
                list.Add(new DownloadProgress(name, bytes, total, group.All(e => e.Request.IsDone), group.Any(e => e.Request.Error is not null)));
            }
            return list;
        }
    }

    /// <summary>
    /// Drops what no bar shows any more: requests ended a while ago, requests let go before they
    /// ended, and, with no transfer in flight, requests that never will end (their scene was replaced).
    /// </summary>
    private void Forget()
    {
        bool nothingInFlight = _world.Downloads.InFlight == 0;
        for (int i = _requests.Count - 1; i >= 0; i--)
        {
            var (r, endedAt) = _requests[i];
            if (r.IsDone && double.IsNaN(endedAt)) _requests[i] = (r, endedAt = _world.Time);
            bool forget = r.IsDone ? _world.Time - endedAt > ShownAfterEnd : r.IsReleased || nothingInFlight;
            if (forget) _requests.RemoveAt(i);
        }
    }

    private static string NameOf(string url) => DownloadRequest.FileOf(url) is { Length: > 0 } file ? file : url;
}
