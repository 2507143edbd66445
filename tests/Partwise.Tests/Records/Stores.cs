using Partwise.Host.Records;

namespace Partwise.Tests.Records;

/// <summary>Stores of either kind for the tests: a SQLite file in a temporary folder, or a database of the test cluster.</summary>
internal sealed class Stores(PostgresCluster cluster) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-records-").FullName;
    private readonly List<IDisposable> _made = [];

    public string Folder => _folder;

    /// <summary>A new empty store of that kind ("sqlite" or "postgres"), not yet opened.</summary>
    public IRecordStore New(string kind)
    {
        IRecordStore store = kind == "postgres"
            ? cluster.Store(cluster.NewDatabase())
            : new SqliteRecordStore(Path.Combine(_folder, $"{Guid.NewGuid():N}.db"));
        _made.Add(store);
        return store;
    }

    public void Dispose()
    {
        foreach (var d in _made) d.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>Entries as a run would make them.</summary>
internal static class Entries
{
    public static readonly DateTimeOffset Morning = new(2027, 1, 4, 8, 0, 0, TimeSpan.Zero);

    public static PlanName PlanA(string trainer = "assembly") => new(trainer, "Σχέδιο Α", "Plan A", 3);

    /// <summary>A whole session: the plan started, its steps shown for the given seconds, completed when <paramref name="completeIn"/> is given.</summary>
    public static List<RecordEntry> Session(string trainee, double[] stepSeconds, double? completeIn, DateTimeOffset? at = null, string trainer = "assembly")
    {
        var start = at ?? Morning;
        var session = Guid.NewGuid();
        var run = Guid.NewGuid();
        var plan = PlanA(trainer);
        var list = new List<RecordEntry>
        {
            new SessionStarted(session, start, trainee, trainer, "assembly.scene.json", "desk-3"),
            new PlanStarted(session, start, run, plan),
        };
        for (int i = 0; i < stepSeconds.Length; i++)
            list.Add(new StepShown(session, start.AddSeconds(i), Guid.NewGuid(), run, plan, i, TimeSpan.FromSeconds(stepSeconds[i]), i, 0, 1));
        if (completeIn is { } seconds) list.Add(new PlanCompleted(session, start.AddMinutes(5), run, plan, stepSeconds.Length, TimeSpan.FromSeconds(seconds)));
        list.Add(new SessionEnded(session, start.AddMinutes(6), "quit", TimeSpan.FromMinutes(6)));
        return list;
    }

    /// <summary>Writes entries through a writer, as a run does, and waits until they are in.</summary>
    public static RecordWriter Write(IRecordStore store, IEnumerable<RecordEntry> entries)
    {
        var writer = new RecordWriter(store);
        foreach (var e in entries) Assert.True(writer.Post(e));
        Assert.True(writer.Flush(TimeSpan.FromMinutes(1)));
        Assert.Null(writer.Problem);
        return writer;
    }
}
