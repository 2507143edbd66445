namespace Partwise.Host.Records;

/// <summary>Which records a listing or a report looks at; nothing set: all of them.</summary>
public sealed record RecordQuery(string? Trainee = null, string? Trainer = null, DateTimeOffset? Since = null, int? Limit = null);

/// <summary>A session as listed.</summary>
public sealed record SessionRow(
    string Id, string Trainee, string Trainer, string Scene, string Machine, DateTimeOffset Started, DateTimeOffset? Ended, string? EndedHow,
    int Plans, int Completed);

/// <summary>One run of a plan, for the report.</summary>
public readonly record struct PlanRunRow(string Trainer, string Plan, string PlanEn, int Steps, bool Completed, long? DurationMs);

/// <summary>One step shown, for the report.</summary>
public readonly record struct StepTimeRow(string Trainer, string Plan, string PlanEn, int StepIndex, long DurationMs);

/// <summary>A statement waiting in the outbox.</summary>
public readonly record struct PendingStatement(string Id, string Body);

/// <summary>
/// Where training records are kept: an embedded file or a site's database server, the same
/// schema in both. Every call may be made from any thread; each opens its own connection.
/// A failure is a <see cref="RecordStoreException"/> with a one-line message that holds no secret.
/// </summary>
public interface IRecordStore : IDisposable
{
    /// <summary>Where the records are, for messages (no password).</summary>
    string Where { get; }

    /// <summary>Opens the store: creates or migrates its schema; a database newer than this program is refused.</summary>
    void Open();

    /// <summary>Writes entries and the statements made of them in one transaction; an entry written again changes nothing.</summary>
    void Write(IReadOnlyList<RecordEntry> entries, IReadOnlyList<(string Id, Guid Session, DateTimeOffset At, string Body)> statements);

    IReadOnlyList<SessionRow> Sessions(RecordQuery query);

    IReadOnlyList<PlanRunRow> PlanRuns(RecordQuery query);

    /// <summary>Every step shown in the sessions asked for, in no particular order.</summary>
    IReadOnlyList<StepTimeRow> StepTimes(RecordQuery query);

    /// <summary>A trainee's fastest completion of each plan of a trainer, keyed by <see cref="PlanKey"/>.</summary>
    IReadOnlyDictionary<string, TimeSpan> BestTimes(string trainee, string trainer);

    /// <summary>The oldest statements not yet taken by the record store, at most <paramref name="max"/>.</summary>
    IReadOnlyList<PendingStatement> Unsent(int max);

    void MarkSent(IReadOnlyList<string> ids, DateTimeOffset at);

    /// <summary>Statements the record store refused for good: kept, not sent again.</summary>
    void MarkRefused(IReadOnlyList<string> ids, string why);

    /// <summary>Every statement of the sessions asked for, oldest first.</summary>
    IEnumerable<string> Statements(RecordQuery query);

    /// <summary>How plans are told apart in <see cref="BestTimes"/>.</summary>
    static string PlanKey(string plan, string planEn) => planEn + "\u001f" + plan;
}

/// <summary>The records could not be opened, read or written; the message is one line for the user.</summary>
public sealed class RecordStoreException(string message, Exception? inner = null) : Exception(message, inner);
