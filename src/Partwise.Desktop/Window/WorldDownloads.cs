using Partwise.Host;
using Partwise.Host.Downloads;

namespace Partwise.Desktop.Window;

/// <summary>
/// The progress bars' view of the world's downloads: one bar per address, named by its file. It
/// follows every request from its start and reads the request's own state, so a failure stays
/// on screen after its loader let the request go (the service's own list forgets it then).
/// </summary>
internal sealed class WorldDownloads : IDownloadBarSource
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

    /// <summary>
    /// Requests for one address share a bar ("lid.glb ×2"): loaders that share a package download
    /// it each. Bars come in the order their addresses were first asked for. Asked every frame: the
    /// list and its names are kept and made again only when they change, so it allocates nothing
    /// while the same downloads are shown; the list is only good until the next call.
    /// </summary>
    public IReadOnlyList<DownloadBar> Downloads
    {
        get
        {
            if (_requests.Count == 0 && _bars.Count == 0) return [];
            Forget();
            foreach (var bar in _addresses) bar.Clear();
            foreach (var (request, _) in _requests) AddressOf(request.Url).Add(request);
            _addresses.RemoveAll(static a => a.Count == 0);
            _bars.Clear();
            foreach (var bar in _addresses) _bars.Add(bar.Progress());
            return _bars;
        }
    }

    private readonly List<Address> _addresses = [];
    private readonly List<DownloadBar> _bars = [];

    private Address AddressOf(string url)
    {
        foreach (var known in _addresses)
            if (string.Equals(known.Url, url, StringComparison.Ordinal)) return known;
        var added = new Address(url);
        added.Clear();
        _addresses.Add(added);
        return added;
    }

    /// <summary>One bar: the sums over the requests for one address this frame, and its name for their count.</summary>
    private sealed class Address(string url)
    {
        private string _name = "";
        private int _namedFor;
        private long _bytes, _total;
        private bool _sized, _done, _failed;

        public string Url => url;
        public int Count { get; private set; }

        public void Clear()
        {
            Count = 0;
            _bytes = _total = 0;
            _sized = _done = true;
            _failed = false;
        }

        public void Add(DownloadRequest request)
        {
            Count++;
            _bytes += request.BytesReceived;
            if (request.TotalBytes is { } total) _total += total;
            else _sized = false;
            _done &= request.IsDone;
            _failed |= request.Error is not null;
        }

        public DownloadBar Progress()
        {
            if (_namedFor != Count)
            {
                _namedFor = Count;
                _name = Count > 1 ? $"{NameOf(url)} ×{Count}" : NameOf(url);
            }
            return new DownloadBar(_name, _bytes, _sized ? _total : null, _done, _failed);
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
