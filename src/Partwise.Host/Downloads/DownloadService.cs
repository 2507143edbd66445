namespace Partwise.Host.Downloads;

/// <summary>
/// Makes download requests for a world. Each request runs its transfer and the decoding of its
/// package on the thread pool with the world's one HTTP client; results reach the request only
/// in <see cref="PublishCompleted"/>, which the world calls between frames on the main thread.
/// Requests for one address, or of one content, share the decode underneath (<see cref="SharedDecodes"/>);
/// each still makes its own request to the server and gets a package of its own.
/// </summary>
public sealed class DownloadService : IDisposable
{
    /// <summary>How long a finished transfer stays in <see cref="Active"/> for the progress bars.</summary>
    private static readonly TimeSpan ShownAfterDone = TimeSpan.FromSeconds(2);

    private readonly World _world;
    private readonly List<Transfer> _pending = [];
    private readonly List<Widgets.DownloadProgressText> _watchers = [];
    private readonly List<(DownloadRequest Request, double DoneAt)> _recent = [];
    private bool _watchersBusy;
    private readonly ManualResetEventSlim _progress = new(false);
    private readonly SharedDecodes _shared = new();
    private HttpClient? _client;
    private ByteBudget? _budget;
    private int _open;
    private bool _disposed;

    internal DownloadService(World world) => _world = world;

    private DownloadSettings Settings => _world.Options.Downloads;

    /// <summary>Requests whose end has not been published yet.</summary>
    public int InFlight => _pending.Count;

    /// <summary>Bytes the bodies of the transfers hold against <see cref="DownloadSettings.MaxBytesInFlight"/>; for leak checks.</summary>
    internal long BytesInFlight => _budget?.Held ?? 0;

    /// <summary>Transfers whose worker is still running (cancelled ones until they notice); for leak checks.</summary>
    public int OpenTransfers => Volatile.Read(ref _open);

    /// <summary>Whether <see cref="Active"/> has anything to show; cheap, for callers that ask every frame.</summary>
    public bool HasActive => _pending.Count > 0 || _recent.Count > 0;

    /// <summary>Transfers under way and those that ended in the last moments, for the window's progress bars.</summary>
    public IReadOnlyList<DownloadProgress> Active
    {
        get
        {
            var list = new List<DownloadProgress>();
            foreach (var (r, _) in _recent)
                if (!r.IsReleased) list.Add(Describe(r));
            foreach (var t in _pending) list.Add(Describe(t.Request));
            return list;
        }
    }

    /// <summary>Raised for every request made, before its transfer starts; lets checks follow requests they did not make.</summary>
    internal event Action<DownloadRequest>? Created;

    private static DownloadProgress Describe(DownloadRequest r) => new(r.Url, r.BytesReceived, r.TotalBytes, r.IsDone, r.Error);

    /// <summary>
    /// Starts the transfer of one URL; each call makes an independent request with its own
    /// transfer and package. An address that is not http or https fails without a transfer;
    /// the request is still done only at the next frame boundary.
    /// </summary>
    public DownloadRequest Request(string url)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var request = new DownloadRequest(url);
        var transfer = new Transfer(request);
        request.Released += OnReleased;
        Created?.Invoke(request);
        _pending.Add(transfer);
        if (HttpFetcher.CheckAddress(url, out var uri) is { } refused)
        {
            transfer.Finish(refused, null);
            return request;
        }
        _client ??= HttpFetcher.CreateClient(Settings);
        _budget ??= new ByteBudget(Settings.MaxBytesInFlight);
        var fetcher = new HttpFetcher(_client, Settings, _budget);
        Interlocked.Increment(ref _open);
        _ = Task.Run(() => RunAsync(transfer, fetcher, uri!));
        return request;
    }

    /// <summary>
    /// Warms the transfer path and the decoder on a worker, for a caller with start-up work of
    /// its own to do meanwhile (the window opening): one throwaway request to the address, its
    /// answer dropped, and the decode of a tiny package. Makes no request and changes nothing a
    /// scene can see; the task ends without an error either way.
    /// </summary>
    public Task WarmUp(string address)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (HttpFetcher.CheckAddress(address, out var uri) is not null) return Task.CompletedTask;
        _client ??= HttpFetcher.CreateClient(Settings);
        var client = _client;
        return Task.Run(() => Downloads.WarmUp.RunAsync(client, Settings, uri!));
    }

    private async Task RunAsync(Transfer transfer, HttpFetcher fetcher, Uri uri)
    {
        var cancel = transfer.Cancel.Token;
        var lead = _shared.JoinOrLead(transfer.Request.Url, out var leading);
        try
        {
            // A request for an address another one is fetching waits for it, then asks whether the body changed.
            if (lead is not null) await lead.WaitAsync(cancel).ConfigureAwait(false);
            var known = _shared.KnownFor(transfer.Request.Url);
            // Without an entity tag there is nothing to ask the server later: the others need not wait.
            void EndLeadWithoutTag(System.Net.Http.Headers.EntityTagHeaderValue? etag)
            {
                if (etag is null && leading is not null) _shared.EndLead(transfer.Request.Url, leading);
            }
            SharedDecodes.Decoded decoded;
            // The body's bytes count against the budget until the package is decoded from them.
            using (var fetched = await fetcher.FetchAsync(uri, (received, total) => { transfer.Progress(received, total); _progress.Set(); }, cancel, known?.Body, EndLeadWithoutTag).ConfigureAwait(false))
            {
                cancel.ThrowIfCancellationRequested();
                if (fetched.Body is not { } body)
                {
                    transfer.Progress(known!.Length, known.Length);
                    decoded = known.Decoded;
                }
                else
                {
                    decoded = _shared.Decode(body.Bytes);
                    if (fetched.ETag is { } etag && decoded.Error is null)
                        _shared.Remember(transfer.Request.Url, new(new(fetched.Address, etag), body.Length, decoded));
                }
            }
            if (decoded.Error is { } error) throw new DownloadFailedException($"not a valid asset package: {error} ({uri})");
            cancel.ThrowIfCancellationRequested();
            transfer.Finish(null, decoded.NewPackage());
        }
        catch (DownloadFailedException e)
        {
            transfer.Finish(e.Message, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            transfer.Finish("the download was cancelled", null);
        }
        catch (OutOfMemoryException)
        {
            // The budget keeps the bodies within bounds; the machine may still have less to give.
            transfer.Finish($"there was not enough memory for the download ({uri})", null);
        }
        catch (Exception e)
        {
            // A fault of the transfer itself still ends the request with a text, never silently.
            transfer.Finish($"the download failed: {e.Message.ReplaceLineEndings(" ")} ({uri})", null);
        }
        finally
        {
            if (leading is not null) _shared.EndLead(transfer.Request.Url, leading);
            Interlocked.Decrement(ref _open);
            _progress.Set();
        }
    }

    /// <summary>Makes finished transfers and progress visible; called by the host between frames.</summary>
    internal void PublishCompleted()
    {
        // A plain loop: a lambda here would allocate on every frame.
        for (int i = _recent.Count - 1; i >= 0; i--)
            if (_recent[i].Request.IsReleased || _world.Time - _recent[i].DoneAt > ShownAfterDone.TotalSeconds) _recent.RemoveAt(i);
        bool published = false;
        for (int i = 0; i < _pending.Count; i++)
        {
            var transfer = _pending[i];
            if (!transfer.PublishTo(transfer.Request)) continue;
            if (transfer.Request.Package is { } package) _world.NoteLookups(package, DownloadRequest.FileOf(transfer.Request.Url));
            _recent.Add((transfer.Request, _world.Time));
            transfer.Cancel.Dispose();
            _pending.RemoveAt(i--);
            published = true;
        }
        // Watchers change only while transfers run and once after the last one ends, also when a
        // transfer began and ended between two of these calls (a refused connection).
        bool busy = _pending.Count > 0;
        if (busy || _watchersBusy || published)
            for (int w = 0; w < _watchers.Count; w++) _watchers[w].Refresh(_world);
        _watchersBusy = busy;
    }

    /// <summary>
    /// Blocks the caller (a script between frames) until every transfer has ended, or the time is up;
    /// the results then arrive at the next frame boundary, so a run repeats frame for frame.
    /// A stop ends the wait at once.
    /// </summary>
    public bool WaitForTransfers(TimeSpan limit, CancellationToken stop = default)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (OpenTransfers > 0)
        {
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero || stop.IsCancellationRequested) return false;
            try { _progress.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50), stop); }
            catch (OperationCanceledException) { return false; }
            _progress.Reset();
        }
        return true;
    }

    internal void Watch(Widgets.DownloadProgressText text) => _watchers.Add(text);

    internal void Unwatch(Widgets.DownloadProgressText text) => _watchers.Remove(text);

    /// <summary>Blocks the caller (a headless runner between frames) until a transfer makes progress or the time is up.</summary>
    public void WaitForProgress(TimeSpan limit)
    {
        if (_pending.Count == 0) return;
        _progress.Wait(limit);
        _progress.Reset();
    }

    private void OnReleased(DownloadRequest request)
    {
        int i = _pending.FindIndex(t => t.Request == request);
        if (i < 0) return;
        var transfer = _pending[i];
        _pending.RemoveAt(i);
        transfer.Cancel.Cancel();
        // A package decoded after the release is dropped with the transfer.
    }

    /// <summary>
    /// Cancels every transfer under way; called when the scene is replaced, since the tasks that
    /// waited on them are gone. The requests stay not done.
    /// </summary>
    internal void CancelPending()
    {
        foreach (var t in _pending) t.Cancel.Cancel();
        _pending.Clear();
        _recent.Clear();
        _shared.Clear();
    }

    /// <summary>Cancels every transfer and closes the client.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _pending) t.Cancel.Cancel();
        _pending.Clear();
        _recent.Clear();
        _shared.Clear();
        // The progress signal stays undisposed: workers still winding down may set it.
        _client?.Dispose();
    }
}
