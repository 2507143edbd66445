using Partwise.Desktop.Settings;
using Partwise.Host.Records;

namespace Partwise.Desktop.Runs;

/// <summary>
/// A run's training records: the store (<c>--records</c>, else the settings file's "records",
/// else the SQLite file in the user's data folder), its writer and, with a learning record store
/// (<c>--lrs</c> or the settings file's "lrs.url"), the statement sender. The secrets come from
/// the environment (PARTWISE_RECORDS_PASSWORD, PARTWISE_LRS_KEY, PARTWISE_LRS_SECRET) or the
/// settings file, never from the command line into a message.
/// </summary>
internal sealed class RunRecords : IDisposable
{
    /// <summary>The value of <c>--records</c> (or the settings' "records") that keeps no records.</summary>
    public const string Off = "off";

    private readonly TaskCompletionSource? _open;

    private RunRecords(RecordWriter writer, XapiSender? sender, string trainee, TaskCompletionSource? open)
    {
        _open = open;
        Writer = writer;
        Sender = sender;
        Options = new RecordsOptions { Writer = writer, Trainee = trainee };
    }

    public RecordWriter Writer { get; }
    public XapiSender? Sender { get; }
    public RecordsOptions Options { get; }

    /// <summary>Where the records go as asked (--records, PARTWISE_RECORDS, the settings file, the default): a postgres:// address, a file, or "off".</summary>
    public static string Location(string? given, UserSettings settings) =>
        given ?? (Environment.GetEnvironmentVariable("PARTWISE_RECORDS") is { Length: > 0 } env ? env : null) ?? settings.Text("records") ?? SqliteRecordStore.DefaultPath();

    /// <summary>The store a location names; a bad address is a <see cref="RecordStoreException"/>. A store only read is not checked through on opening.</summary>
    public static IRecordStore Store(string location, UserSettings settings, bool reading = false) =>
        PostgresRecordStore.IsAddress(location)
            ? PostgresRecordStore.FromAddress(location, Environment.GetEnvironmentVariable("PARTWISE_RECORDS_PASSWORD") ?? settings.Text("recordsPassword"))
            : new SqliteRecordStore(location) { CheckOnOpen = !reading };

    /// <summary>The learning record store asked for, or nothing; a bad address is refused with one line.</summary>
    public static LrsEndpoint? Endpoint(string? given, UserSettings settings, out string? problem)
    {
        problem = null;
        string? url = given ?? settings.Text("lrs.url");
        if (url is null) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.UserInfo.Length > 0)
        {
            problem = $"--lrs takes the http or https address of a learning record store's xAPI endpoint (key and secret from PARTWISE_LRS_KEY and PARTWISE_LRS_SECRET), not '{PostgresRecordStore.Redact(url)}'";
            return null;
        }
        return new LrsEndpoint(uri, Environment.GetEnvironmentVariable("PARTWISE_LRS_KEY") ?? settings.Text("lrs.key"),
            Environment.GetEnvironmentVariable("PARTWISE_LRS_SECRET") ?? settings.Text("lrs.secret"));
    }

    public static XapiNames Names(UserSettings settings) => new(
        settings.Text("lrs.homePage") ?? XapiNames.DefaultBase + "/trainees",
        (settings.Text("lrs.activityBase") ?? XapiNames.DefaultBase).TrimEnd('/'));

    /// <summary>
    /// The run's records, or nothing when they are off; the store opens on the writer's thread, at
    /// once or, <paramref name="later"/>, at <see cref="OpenStore"/> (the window: once its first frames
    /// are drawn, so that SQLite's start and the check of the file do not compete with the window's).
    /// </summary>
    public static RunRecords? Open(RunSettings run, UserSettings settings, bool later = false)
    {
        string location = Location(run.Records, settings);
        if (location == Off) return null;
        var store = Store(location, settings);
        var open = later ? new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) : null;
        var writer = new RecordWriter(store, Names(settings), openWhen: open?.Task);
        XapiSender? sender = null;
        if (run.Lrs is { } endpoint)
        {
            sender = new XapiSender(store, endpoint);
            sender.Start(() => writer.IsOpen, () => writer.Problem is not null);
        }
        return new RunRecords(writer, sender, run.Trainee, open);
    }

    /// <summary>Lets the writer open the store (when it was to wait); again: nothing.</summary>
    public void OpenStore() => _open?.TrySetResult();

    /// <summary>The end of the run: what is queued is written, then one last round of sending, at most ten seconds.</summary>
    public void Dispose()
    {
        OpenStore();
        Writer.Flush(TimeSpan.FromSeconds(30));
        if (Sender is { } sender)
        {
            sender.Stop();
            if (Writer.IsOpen && Writer.Problem is null)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try { sender.SendPendingAsync(limit.Token).GetAwaiter().GetResult(); }
                catch (OperationCanceledException) { }
                if (sender.Problem is { } problem) Output.Terminal.Error($"records: {problem}; they are sent with a later run");
            }
            sender.Dispose();
        }
        Writer.Dispose();
    }
}
