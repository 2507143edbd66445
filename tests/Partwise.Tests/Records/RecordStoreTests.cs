/*
 * Runs the same checks against the SQLite and the PostgreSQL record store, so that both give equal
 * answers. Entries go in through a writer, and come back as sessions, a report, best times and
 * statements through the store's own queries. The schema tests also need states that the store
 * would not produce itself, such as a future version or an old database, and Execute makes these
 * with plain SQL over a connection of its own. The PostgreSQL cluster is shared through the
 * collection, while the stores belong to a single test case.
 */
using Microsoft.Data.Sqlite;
using Partwise.Host.Records;

namespace Partwise.Tests.Records;

/// <summary>The same schema and the same answers from both kinds of store.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RecordStoreTests(PostgresCluster cluster) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each case, so the stores are fresh each time
    /// and Dispose ends them with the case.
    /// </summary>
    private readonly Stores _stores = new(cluster);

    public void Dispose() => _stores.Dispose();

    /// <summary>
    /// A plain Theory would report the exception from Skip.If as a failure; this one lets a case
    /// end as skipped when there is no cluster.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void Sessions_plans_and_steps_come_back_as_listed_reported_and_exported(string kind)
    {
        var store = _stores.New(kind);
        // Three runs: maria finishes in 75 s, stops after two steps an hour later, and nikos
        // finishes in 69 s an hour after that. The numbers expected below all follow from these.
        var entries = Entries.Session("maria", [10, 20, 30], completeIn: 75)
            .Concat(Entries.Session("maria", [12, 40], completeIn: null, at: Entries.Morning.AddHours(1)))
            .Concat(Entries.Session("nikos", [14, 22, 33], completeIn: 69, at: Entries.Morning.AddHours(2)))
            .ToList();
        using var writer = Entries.Write(store, entries);
        // Written again (a retried batch): nothing doubles.
        store.Write(entries.OfType<SessionStarted>().ToList(), []);

        var sessions = store.Sessions(new RecordQuery());
        Assert.Equal(["maria", "maria", "nikos"], sessions.Select(s => s.Trainee));
        Assert.Equal((1, 1), (sessions[0].Plans, sessions[0].Completed));
        Assert.Equal(("quit", "desk-3"), (sessions[0].EndedHow, sessions[0].Machine));
        Assert.Single(store.Sessions(new RecordQuery(Trainee: "nikos")));
        Assert.Equal(2, store.Sessions(new RecordQuery(Since: Entries.Morning.AddMinutes(30))).Count);
        // The limit keeps the latest sessions, not the first ones listed: nikos started last.
        Assert.Equal(["nikos"], store.Sessions(new RecordQuery(Limit: 1)).Select(s => s.Trainee));
        Assert.Empty(store.Sessions(new RecordQuery(Trainer: "other")));

        var report = RecordReport.Build(store, new RecordQuery());
        var plan = Assert.Single(report, r => r.Step is null);
        Assert.Equal((3, 2), (plan.Runs, plan.Completions));
        // Only finished runs are timed: the median of 69 and 75 is 72. The abandoned run counts in
        // Runs but not here.
        Assert.Equal((TimeSpan.FromSeconds(72), TimeSpan.FromSeconds(75)), (plan.Median, plan.Slowest));
        var step2 = Assert.Single(report, r => r.Step == 2);
        // Steps of an abandoned run do count: 20, 40 and 22 s give a median of 22 and a slowest of
        // 40. Step 3 has two runs, as maria's second stopped before it.
        Assert.Equal((3, TimeSpan.FromSeconds(22), TimeSpan.FromSeconds(40)), (step2.Runs, step2.Median, step2.Slowest));
        Assert.Equal(2, report.Single(r => r.Step == 3).Runs);

        // The key is made from both titles of the plan. Her abandoned run leaves no best time, so
        // 75 s stands.
        Assert.Equal(TimeSpan.FromSeconds(75), store.BestTimes("maria", "assembly")[IRecordStore.PlanKey("Σχέδιο Α", "Plan A")]);
        Assert.Empty(store.BestTimes("maria", "other"));

        // Statements: initialized, launched, a progressed per step, completed, terminated.
        Assert.Equal(7 + 5 + 7, store.Statements(new RecordQuery()).Count());
        var unsent = store.Unsent(4);
        Assert.Equal(4, unsent.Count);
        store.MarkSent([unsent[0].Id, unsent[1].Id], Entries.Morning);
        store.MarkRefused([unsent[2].Id], "400 BadRequest");
        Assert.DoesNotContain(store.Unsent(100), s => s.Id == unsent[0].Id || s.Id == unsent[2].Id);
        // With the first two sent and the third refused, the fourth moves to the front: a refused
        // statement must not hold up those behind it.
        Assert.Equal(unsent[3].Id, store.Unsent(1)[0].Id);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void The_schema_is_made_once_and_a_newer_database_is_refused_in_one_line_and_left_alone(string kind)
    {
        var store = _stores.New(kind);
        store.Open();
        store.Open();
        using var writer = Entries.Write(store, Entries.Session("maria", [1], 1));

        // A later program moved the schema on.
        Execute(store, "INSERT INTO schema_version (version) VALUES (999)");
        // The version is checked on each Open, even for a store already opened by this same
        // object. The session read afterwards shows that the refusal left the data in place.
        var e = Assert.Throws<RecordStoreException>(store.Open);
        Assert.Contains("newer Partwise (schema 999", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Single(store.Sessions(new RecordQuery()));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void A_database_of_the_first_schema_migrates_and_sessions_started_together_list_in_the_order_recorded(string kind)
    {
        var store = _stores.New(kind);
        // As the first program left it: the first script applied, two sessions in it that started together.
        foreach (string statement in RecordSchema.Statements(RecordSchema.Migrations[0].Sql)) Execute(store, statement);
        // The table is created by hand because the first script does not make it. All of this has
        // to come before store.Open, which would otherwise start from an empty database.
        Execute(store, "CREATE TABLE schema_version (version INTEGER NOT NULL)");
        Execute(store, "INSERT INTO schema_version (version) VALUES (1)");
        long ms = Entries.Morning.ToUnixTimeMilliseconds();
        foreach (string id in (string[])["88888888-0000-0000-0000-000000000000", "00000000-0000-0000-0000-000000000000"])
            Execute(store, $"INSERT INTO sessions (id, trainee, trainer, scene, machine, started_at) VALUES ('{id}', 'old', 'assembly', 's', 'desk-3', {ms})");

        store.Open();
        // Written in an order that is neither the ids' nor its reverse, all in the same millisecond as the old ones.
        string[] ids = ["88888888-0000-0000-0000-000000000001", "00000000-0000-0000-0000-000000000001", "ffffffff-0000-0000-0000-000000000001"];
        using var writer = Entries.Write(store, ids.Select(id => new SessionStarted(Guid.Parse(id), Entries.Morning, "new", "assembly", "s", "desk-3")));

        var listed = store.Sessions(new RecordQuery()).Select(s => s.Id).ToList();
        // All five started in the same millisecond. The two old rows come back by id, although
        // they were inserted the other way round, and the new ones follow in the order they were
        // written.
        Assert.Equal(["00000000-0000-0000-0000-000000000000", "88888888-0000-0000-0000-000000000000", .. ids], listed);
        // With a limit of 2 the last two recorded remain, still in recorded order, so the tie is
        // broken the same way when the list is cut.
        Assert.Equal(ids[1..], store.Sessions(new RecordQuery(Limit: 2)).Select(s => s.Id));
        store.Open(); // at the newest version now: nothing to do
    }

    private static void Execute(IRecordStore store, string sql)
    {
        // SQLite is reached through its file, which opening the connection creates if needed, so
        // this works before the store has been opened.
        if (store is SqliteRecordStore sqlite)
        {
            using var connection = new SqliteConnection($"Data Source={sqlite.Path}");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
            return;
        }
        using var source = Npgsql.NpgsqlDataSource.Create(ConnectionString(store.Where));
        using var pg = source.CreateCommand(sql);
        pg.ExecuteNonQuery();
    }

    private static string ConnectionString(string where)
    {
        // The path of the store's address is the database name after a slash: /t1_ab gives t1_ab.
        // The address holds no password, so the login comes from the cluster's constants.
        var uri = new Uri(where);
        return $"Host={uri.Host};Port={uri.Port};Database={uri.AbsolutePath.TrimStart('/')};Username={PostgresCluster.User};Password={PostgresCluster.Password}";
    }
}
