/*
 * Stores training records as rows through plain ADO.NET and reads them back for reports, best
 * times and the sending of statements. Open brings the schema up to date and has to succeed before
 * the other calls can count on the tables. Database work passes through Run, which opens a
 * connection for that one call and turns database faults into RecordStoreException, so no
 * connection or transaction is kept between calls. Writes go in one transaction per call; reads
 * filtered by a RecordQuery share Query and Filter, which expect the sessions table under the
 * alias s. Derived classes supply the connection, the fault texts and the migration lock.
 */
using System.Data.Common;
using System.Text;
using static Partwise.Host.Records.RecordSchema;

namespace Partwise.Host.Records;

/// <summary>
/// The records over plain ADO.NET: one SQL text for every database kind; the kinds differ only
/// in how a connection is made, how faults read and what guards a migration.
/// </summary>
public abstract class SqlRecordStore : IRecordStore
{
    /// <summary>
    /// Names the store in error messages, and is handed to the migration too.
    /// </summary>
    public abstract string Where { get; }

    /// <summary>A new open connection.</summary>
    protected abstract DbConnection Connect();

    /// <summary>The fault as one line for the user, or nothing when it is not the database's.</summary>
    protected abstract string? Describe(Exception e);

    /// <summary>Before the schema is looked at, inside its transaction: desktops that start together wait for each other here.</summary>
    protected virtual void LockForMigration(DbConnection connection, DbTransaction transaction) { }

    /// <summary>
    /// An exception before the commit disposes the transaction uncommitted, so a migration that
    /// fails midway is rolled back and the schema stays as it was.
    /// </summary>
    public virtual void Open() => Run(connection =>
    {
        using var transaction = connection.BeginTransaction();
        LockForMigration(connection, transaction);
        Migrate(connection, transaction, Where);
        transaction.Commit();
        // Run needs a result; the 0 carries no meaning.
        return 0;
    });

    /// <summary>Runs <paramref name="work"/> on a fresh connection; a database fault becomes one line.</summary>
    protected T Run<T>(Func<DbConnection, T> work)
    {
        // A RecordStoreException raised inside the work passes through unchanged, so its message
        // isn't prefixed twice. An exception for which Describe gives null is not caught here and
        // reaches the caller as it is. The original fault is kept as the inner exception, which
        // SqliteRecordStore.Open inspects to recognise a damaged file.
        try
        {
            using var connection = Connect();
            return work(connection);
        }
        catch (RecordStoreException) { throw; }
        catch (Exception e) when (Describe(e) is { } line)
        {
            throw new RecordStoreException($"records: {Where}: {line}", e);
        }
    }

    /// <summary>
    /// Entries and statements commit together or not at all. The order of entries matters: the
    /// UPDATE for an ended session or a completed plan changes nothing unless the row was inserted
    /// before it. Inserts skip an id already present, so writing the same entry again adds no
    /// second row.
    /// </summary>
    public void Write(IReadOnlyList<RecordEntry> entries, IReadOnlyList<(string Id, Guid Session, DateTimeOffset At, string Body)> statements) => Run(connection =>
    {
        using var transaction = connection.BeginTransaction();
        foreach (var entry in entries)
        {
            // Null for an entry kind that has no SQL; such an entry is passed over.
            using var command = EntryCommand(connection, transaction, entry);
            command?.ExecuteNonQuery();
        }
        foreach (var (id, session, at, body) in statements)
        {
            using var command = Command(connection, transaction,
                "INSERT INTO statements (id, session_id, created_at, body) VALUES (@id, @session, @at, @body) ON CONFLICT (id) DO NOTHING");
            Add(command, "id", id);
            Add(command, "session", session.ToString("D"));
            Add(command, "at", at.ToUnixTimeMilliseconds());
            Add(command, "body", body);
            command.ExecuteNonQuery();
        }
        transaction.Commit();
        return 0;
    });

    private static DbCommand? EntryCommand(DbConnection connection, DbTransaction transaction, RecordEntry entry)
    {
        var (sql, values) = entry switch
        {
            SessionStarted s => ("INSERT INTO sessions (id, trainee, trainer, scene, machine, started_at, seq) VALUES (@id, @trainee, @trainer, @scene, @machine, @at, (SELECT COALESCE(MAX(seq), 0) + 1 FROM sessions)) ON CONFLICT (id) DO NOTHING",
                new object?[] { s.SessionId.ToString("D"), s.Trainee, s.Trainer, s.Scene, s.Machine, Ms(s.At) }),
            SessionEnded e => ("UPDATE sessions SET ended_at = @at, ended_how = @how WHERE id = @id",
                [Ms(e.At), e.How, e.SessionId.ToString("D")]),
            PlanStarted p => ("INSERT INTO plan_runs (id, session_id, plan, plan_en, steps, started_at) VALUES (@id, @session, @plan, @planEn, @steps, @at) ON CONFLICT (id) DO NOTHING",
                [p.PlanRunId.ToString("D"), p.SessionId.ToString("D"), p.Plan.Greek, p.Plan.English, p.Plan.Steps, Ms(p.At)]),
            StepShown s => ("INSERT INTO step_views (id, plan_run_id, step_index, shown_at, duration_ms, replays, resets, models_moved) VALUES (@id, @run, @step, @at, @duration, @replays, @resets, @moved) ON CONFLICT (id) DO NOTHING",
                [s.Id.ToString("D"), s.PlanRunId.ToString("D"), s.StepIndex, Ms(s.At), (long)s.Duration.TotalMilliseconds, s.Replays, s.Resets, s.ModelsMoved]),
            PlanCompleted c => ("UPDATE plan_runs SET completed_at = @at, steps_done = @done, duration_ms = @duration WHERE id = @id",
                [Ms(c.At), c.StepsDone, (long)c.Duration.TotalMilliseconds, c.PlanRunId.ToString("D")]),
            SessionEvent e => ("INSERT INTO session_events (id, session_id, at, kind, name, detail) VALUES (@id, @session, @at, @kind, @name, @detail) ON CONFLICT (id) DO NOTHING",
                [e.Id.ToString("D"), e.SessionId.ToString("D"), Ms(e.At), e.Kind, e.Name, e.Detail]),
            _ => ("", Array.Empty<object?>()),
        };
        if (sql.Length == 0) return null;
        var command = Command(connection, transaction, sql);
        int i = 0;
        foreach (string name in ParameterNames(sql)) Add(command, name, values[i++]);
        return command;
    }

    /// <summary>The @names of a statement in the order they first appear.</summary>
    private static IEnumerable<string> ParameterNames(string sql)
    {
        // A name used twice is yielded once, so it takes one value.
        var seen = new HashSet<string>();
        for (int i = sql.IndexOf('@'); i >= 0; i = sql.IndexOf('@', i + 1))
        {
            int end = i + 1;
            while (end < sql.Length && char.IsAsciiLetterOrDigit(sql[end])) end++;
            string name = sql[(i + 1)..end];
            if (seen.Add(name)) yield return name;
        }
    }

    /// <summary>
    /// Times are stored as UTC milliseconds, so finer fractions and the original offset are lost;
    /// At gives back offset zero.
    /// </summary>
    private static long Ms(DateTimeOffset at) => at.ToUnixTimeMilliseconds();

    private static DateTimeOffset At(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>The WHERE of a query over sessions aliased <c>s</c>, with its parameters added.</summary>
    private static string Filter(DbCommand command, RecordQuery query)
    {
        // The condition that is always true lets each filter, and the tail a caller appends, begin
        // with AND even when the query sets nothing.
        var where = new StringBuilder(" WHERE 1 = 1");
        if (query.Trainee is { } trainee)
        {
            where.Append(" AND s.trainee = @trainee");
            Add(command, "trainee", trainee);
        }
        if (query.Trainer is { } trainer)
        {
            where.Append(" AND s.trainer = @trainer");
            Add(command, "trainer", trainer);
        }
        if (query.Since is { } since)
        {
            where.Append(" AND s.started_at >= @since");
            Add(command, "since", Ms(since));
        }
        return where.ToString();
    }

    /// <summary>
    /// The select must not hold a WHERE of its own, as Filter's text follows it directly. Rows are
    /// read into a list before the connection closes. The query's Limit is not applied here; only
    /// Sessions uses it.
    /// </summary>
    private IReadOnlyList<T> Query<T>(string select, RecordQuery query, string tail, Func<DbDataReader, T> row) => Run(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = select + Filter(command, query) + tail;
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(row(reader));
        return (IReadOnlyList<T>)rows;
    });

    public IReadOnlyList<SessionRow> Sessions(RecordQuery query)
    {
        // The newest sessions when limited, shown oldest first; those that started together in the order they were recorded.
        var rows = Query("SELECT s.id, s.trainee, s.trainer, s.scene, s.machine, s.started_at, s.ended_at, s.ended_how, "
            + "(SELECT COUNT(*) FROM plan_runs p WHERE p.session_id = s.id), "
            + "(SELECT COUNT(*) FROM plan_runs p WHERE p.session_id = s.id AND p.completed_at IS NOT NULL) FROM sessions s",
            query, " ORDER BY s.started_at DESC, s.seq DESC, s.id DESC" + (query.Limit is { } limit ? $" LIMIT {Math.Max(0, limit)}" : ""),
            r => new SessionRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), At(r.GetInt64(5)),
                r.IsDBNull(6) ? null : At(r.GetInt64(6)), r.IsDBNull(7) ? null : r.GetString(7), (int)r.GetInt64(8), (int)r.GetInt64(9)));
        // With sessions started at 1, 2 and 3 and a limit of 2, the SQL gives 3, 2 and the caller
        // gets 2, 3. A limit of zero or below gives no rows.
        return [.. rows.Reverse()];
    }

    /// <summary>
    /// An unfinished run has a null completion time and duration, and comes back as not completed
    /// with no duration.
    /// </summary>
    public IReadOnlyList<PlanRunRow> PlanRuns(RecordQuery query) => Query(
        "SELECT s.trainer, p.plan, p.plan_en, p.steps, p.completed_at, p.duration_ms FROM plan_runs p JOIN sessions s ON s.id = p.session_id",
        query, "", r => new PlanRunRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), !r.IsDBNull(4), r.IsDBNull(5) ? null : r.GetInt64(5)));

    public IReadOnlyList<StepTimeRow> StepTimes(RecordQuery query) => Query(
        "SELECT s.trainer, p.plan, p.plan_en, v.step_index, v.duration_ms FROM step_views v JOIN plan_runs p ON p.id = v.plan_run_id JOIN sessions s ON s.id = p.session_id",
        query, "", r => new StepTimeRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4)));

    public IReadOnlyDictionary<string, TimeSpan> BestTimes(string trainee, string trainer)
    {
        // Only completed runs count; completion time and duration are set by the same UPDATE, so
        // the minimum is not null.
        var rows = Query("SELECT p.plan, p.plan_en, MIN(p.duration_ms) FROM plan_runs p JOIN sessions s ON s.id = p.session_id",
            new RecordQuery(trainee, trainer), " AND p.completed_at IS NOT NULL GROUP BY p.plan, p.plan_en",
            r => (IRecordStore.PlanKey(r.GetString(0), r.GetString(1)), TimeSpan.FromMilliseconds(r.GetInt64(2))));
        return rows.ToDictionary(r => r.Item1, r => r.Item2);
    }

    /// <summary>
    /// Oldest first, leaving out statements already marked sent or refused. A max below 1 is raised
    /// to 1.
    /// </summary>
    public IReadOnlyList<PendingStatement> Unsent(int max) => Run(connection =>
    {
        using var command = Command(connection, null,
            $"SELECT id, body FROM statements WHERE sent_at IS NULL AND refused IS NULL ORDER BY created_at, id LIMIT {Math.Max(1, max)}");
        using var reader = command.ExecuteReader();
        var rows = new List<PendingStatement>();
        while (reader.Read()) rows.Add(new PendingStatement(reader.GetString(0), reader.GetString(1)));
        return (IReadOnlyList<PendingStatement>)rows;
    });

    public void MarkSent(IReadOnlyList<string> ids, DateTimeOffset at) => Mark(ids, "sent_at", Ms(at));

    public void MarkRefused(IReadOnlyList<string> ids, string why) => Mark(ids, "refused", why);

    /// <summary>
    /// A column name cannot be an SQL parameter, so it is placed in the text; pass only fixed
    /// names, as the two callers do. An id that matches no row is ignored.
    /// </summary>
    private void Mark(IReadOnlyList<string> ids, string column, object value) => Run(connection =>
    {
        using var transaction = connection.BeginTransaction();
        foreach (string id in ids)
        {
            using var command = Command(connection, transaction, $"UPDATE statements SET {column} = @value WHERE id = @id");
            Add(command, "value", value);
            Add(command, "id", id);
            command.ExecuteNonQuery();
        }
        transaction.Commit();
        return 0;
    });

    /// <summary>
    /// The rows are already loaded when this returns, so a database fault appears at the call and
    /// not during enumeration.
    /// </summary>
    public IEnumerable<string> Statements(RecordQuery query) => Query(
        "SELECT t.body FROM statements t JOIN sessions s ON s.id = t.session_id", query, " ORDER BY t.created_at, t.id", r => r.GetString(0));

    /// <summary>
    /// Nothing is held open here; overrides release their own resources, then call this.
    /// </summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);
}
