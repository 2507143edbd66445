using System.Text.Json;
using System.Threading.Channels;

namespace Partwise.Host.Records;

/// <summary>
/// Takes entries from the frame without waiting and writes them on a thread of its own: the
/// store is opened there, entries go in batches, each with the statements made of it. The queue
/// is bounded: an entry that finds it full is dropped and counted. A store that cannot be opened
/// or written stops the writing; <see cref="Problem"/> says why, once, and later entries are let go.
/// Given <c>openWhen</c>, the store is opened once that task ends (entries wait in the queue meanwhile).
/// </summary>
public sealed class RecordWriter : IDisposable
{
    public const int DefaultCapacity = 4096;
    private const int BatchSize = 256;

    private readonly Channel<RecordEntry> _queue;
    private readonly IRecordStore _store;
    private readonly XapiNames _names;
    private readonly Thread _thread;
    private readonly Task? _openWhen;
    private readonly Dictionary<Guid, SessionStarted> _sessions = [];
    private readonly object _gate = new();
    private long _posted, _handled, _dropped;
    private volatile string? _problem;
    private volatile string? _setAside;
    private volatile bool _opened;

    public RecordWriter(IRecordStore store, XapiNames? names = null, int capacity = DefaultCapacity, Task? openWhen = null)
    {
        _store = store;
        _openWhen = openWhen;
        _names = names ?? new XapiNames();
        _queue = Channel.CreateBounded<RecordEntry>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.Wait, // with TryWrite: a full queue refuses, nothing waits
            SingleReader = true,
            SingleWriter = true,
        });
        _thread = new Thread(Work) { IsBackground = true, Name = "records writer" };
        _thread.Start();
    }

    public IRecordStore Store => _store;

    /// <summary>Why the records stopped (one line), or nothing while all is well.</summary>
    public string? Problem => _problem;

    /// <summary>What happened to a damaged file on opening (one line), or nothing.</summary>
    public string? SetAside => _setAside;

    /// <summary>Whether the store opened and its schema is current.</summary>
    public bool IsOpen => _opened;

    /// <summary>Entries dropped because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Hands an entry over; false when the queue was full and it was dropped.</summary>
    public bool Post(RecordEntry entry)
    {
        if (_queue.Writer.TryWrite(entry))
        {
            Interlocked.Increment(ref _posted);
            return true;
        }
        Interlocked.Increment(ref _dropped);
        return false;
    }

    /// <summary>Waits until every entry posted so far is written (or let go after a problem), at most <paramref name="limit"/>.</summary>
    public bool Flush(TimeSpan limit)
    {
        long target = Interlocked.Read(ref _posted);
        var until = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (Interlocked.Read(ref _handled) < target || !(_opened || _problem is not null))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
        }
        return true;
    }

    private void Work()
    {
        try { _openWhen?.Wait(); }
        catch (AggregateException) { } // opened all the same
        try
        {
            _store.Open();
            if (_store is SqliteRecordStore { SetAsideTo: { } aside } sqlite)
                _setAside = $"records: {sqlite.Path} was damaged; it is kept as {aside} and a new one was started";
            _opened = true;
        }
        catch (RecordStoreException e) { _problem = e.Message; }
        Pulse(0);
        var batch = new List<RecordEntry>(BatchSize);
        var statements = new List<(string, Guid, DateTimeOffset, string)>(BatchSize);
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < BatchSize && reader.TryRead(out var entry)) batch.Add(entry);
            if (_problem is null)
            {
                try
                {
                    foreach (var entry in batch) AddStatement(entry, statements);
                    _store.Write(batch, statements);
                }
                catch (RecordStoreException e) { _problem = e.Message; }
            }
            int n = batch.Count;
            batch.Clear();
            statements.Clear();
            Pulse(n);
        }
    }

    private void Pulse(int handled)
    {
        lock (_gate)
        {
            Interlocked.Add(ref _handled, handled);
            Monitor.PulseAll(_gate);
        }
    }

    private void AddStatement(RecordEntry entry, List<(string, Guid, DateTimeOffset, string)> statements)
    {
        if (entry is SessionStarted started) _sessions[started.SessionId] = started;
        if (!_sessions.TryGetValue(entry.SessionId, out var session)) return;
        if (XapiStatements.Of(entry, session, _names) is { } statement)
            statements.Add(((string)statement["id"]!, entry.SessionId, entry.At, statement.ToJsonString(JsonOptions)));
        if (entry is SessionEnded) _sessions.Remove(entry.SessionId);
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes what is queued, then stops the thread and closes the store.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _thread.Join(TimeSpan.FromSeconds(30));
        _store.Dispose();
    }
}
