using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Desktop.Server;

/// <summary>When a service builds its feature index.</summary>
public enum IndexStart
{
    /// <summary>As the service starts (a service started to serve).</summary>
    AtOnce,

    /// <summary>On a client's first request, which is its key check (a run whose camera sends pictures from the start).</summary>
    FirstRequest,

    /// <summary>On the first query by picture (a run whose sheets are found by their signatures, and may never need a picture matched).</summary>
    FirstPicture,
}

/// <summary>
/// The recognition service's database and its feature index, built once, off the request path:
/// when <see cref="IndexStart"/> says, or when the first query by picture needs it, which then
/// waits for it rather than failing. Until then nothing is taken: a run whose scene never asks
/// by picture pays neither the time nor the memory.
/// </summary>
public sealed class RecognitionIndex
{
    private readonly Lazy<Task<DatabaseIndex>> _index;
    private readonly IndexStart _start;

    /// <summary>The index of a database, to be built when <paramref name="start"/> says; <paramref name="built"/> is told of it once it is.</summary>
    public RecognitionIndex(RecognitionDatabase database, IndexStart start, Action<DatabaseIndex>? built = null)
    {
        Database = database;
        _start = start;
        _index = new(() => Task.Run(() =>
        {
            var index = DatabaseIndex.Build(database);
            built?.Invoke(index);
            return index;
        }));
        if (start == IndexStart.AtOnce) Begin();
    }

    private RecognitionIndex(DatabaseIndex index)
    {
        Database = index.Database;
        _start = IndexStart.AtOnce;
        _index = new(Task.FromResult(index));
    }

    /// <summary>An index already built.</summary>
    public static RecognitionIndex Ready(DatabaseIndex index) => new(index);

    public RecognitionDatabase Database { get; }

    /// <summary>Starts building the index in the background, if it has not started.</summary>
    public void Begin() => _ = _index.Value;

    /// <summary>A request came that needs no index (a key check, a query by signature): building starts if the service builds on the first request.</summary>
    public void Requested()
    {
        if (_start == IndexStart.FirstRequest) Begin();
    }

    /// <summary>The index, once built (starting it if need be).</summary>
    public Task<DatabaseIndex> IndexAsync() => _index.Value;

    /// <summary>Where building stands: <c>waiting</c> (not started), <c>indexing</c>, <c>ready</c> or <c>failed</c>.</summary>
    public string Status =>
        !_index.IsValueCreated ? "waiting"
        : _index.Value.IsCompletedSuccessfully ? "ready"
        : _index.Value.IsFaulted ? "failed"
        : "indexing";
}
