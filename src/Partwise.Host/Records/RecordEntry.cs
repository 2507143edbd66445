namespace Partwise.Host.Records;

/// <summary>
/// One thing that happened in a training session, as the records service saw it. Times are UTC;
/// durations are frame time (or the plan's stopwatch), so a headless run records what it ran.
/// Ids are made here, so an entry written twice is the same row.
/// </summary>
public abstract record RecordEntry(Guid SessionId, DateTimeOffset At);

/// <summary>A scene started for a trainee: the trainer is the scene's name, the scene its file.</summary>
public sealed record SessionStarted(Guid SessionId, DateTimeOffset At, string Trainee, string Trainer, string Scene, string Machine)
    : RecordEntry(SessionId, At);

/// <summary>A session ended: the scene was changed, the run quit, was closed or stopped.</summary>
public sealed record SessionEnded(Guid SessionId, DateTimeOffset At, string How, TimeSpan Duration) : RecordEntry(SessionId, At);

/// <summary>What the statements say about a plan, with its names in both languages.</summary>
public readonly record struct PlanName(string Trainer, string Greek, string English, int Steps);

/// <summary>A plan's first step was shown (again, after a completion: a new run).</summary>
public sealed record PlanStarted(Guid SessionId, DateTimeOffset At, Guid PlanRunId, PlanName Plan) : RecordEntry(SessionId, At);

/// <summary>A step's page was shown for a while, then closed (or the plan ended while it was up).</summary>
public sealed record StepShown(
    Guid SessionId, DateTimeOffset At, Guid Id, Guid PlanRunId, PlanName Plan, int StepIndex, TimeSpan Duration,
    int Replays, int Resets, int ModelsMoved) : RecordEntry(SessionId, At);

/// <summary>A plan was finished: the steps seen of all, the time the completion message shows.</summary>
public sealed record PlanCompleted(Guid SessionId, DateTimeOffset At, Guid PlanRunId, PlanName Plan, int StepsDone, TimeSpan Duration)
    : RecordEntry(SessionId, At);

/// <summary>A press of a virtual button, or a target recognised.</summary>
public sealed record SessionEvent(Guid SessionId, DateTimeOffset At, Guid Id, string Kind, string Name, string Detail) : RecordEntry(SessionId, At)
{
    public const string ButtonPressed = "button";
    public const string Recognised = "recognition";
}
