using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Desktop.Server;

/// <summary>
/// The recognition service's database and its feature index, built once, off the request path:
/// when <see cref="Begin"/> is called (a service that starts to serve; a client's first request,
/// which is its key check) or when the first query needs it, which then waits for it rather than
/// failing. Until then nothing is taken: a run whose scene never asks pays neither the time nor
/// the memory (nor loads the picture library).
/// </summary>
public sealed class RecognitionIndex
{
    private readonly Lazy<Task<DatabaseIndex>> _index;

    /// <summary>The index of a database, to be built when first needed; <paramref name="built"/> is told of it once it is.</summary>
    public RecognitionIndex(RecognitionDatabase database, Action<DatabaseIndex>? built = null)
    {
        Database = database;
        _index = new(() => Task.Run(() =>
        {
            var index = DatabaseIndex.Build(database);
            built?.Invoke(index);
            return index;
        }));
    }

    private RecognitionIndex(DatabaseIndex index)
    {
        Database = index.Database;
        _index = new(Task.FromResult(index));
    }

    /// <summary>An index already built.</summary>
    public static RecognitionIndex Ready(DatabaseIndex index) => new(index);

    public RecognitionDatabase Database { get; }

    /// <summary>Starts building the index in the background, if it has not started.</summary>
    public void Begin() => _ = _index.Value;

    /// <summary>The index, once built (starting it if need be).</summary>
    public Task<DatabaseIndex> IndexAsync() => _index.Value;

    /// <summary>Where building stands: <c>waiting</c> (not started), <c>indexing</c>, <c>ready</c> or <c>failed</c>.</summary>
    public string Status =>
        !_index.IsValueCreated ? "waiting"
        : _index.Value.IsCompletedSuccessfully ? "ready"
        : _index.Value.IsFaulted ? "failed"
        : "indexing";
}
