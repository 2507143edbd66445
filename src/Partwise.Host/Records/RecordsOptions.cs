namespace Partwise.Host.Records;

/// <summary>What a world records and where to: the trainee, the writer, the wall clock.</summary>
public sealed class RecordsOptions
{
    /// <summary>The name runs record when no trainee is given.</summary>
    public const string Anonymous = "anonymous";

    public required RecordWriter Writer { get; init; }

    public string Trainee { get; init; } = Anonymous;

    /// <summary>The machine sessions are recorded on.</summary>
    public string Machine { get; init; } = Environment.MachineName;

    /// <summary>The time of day entries carry (their durations are frame time).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
