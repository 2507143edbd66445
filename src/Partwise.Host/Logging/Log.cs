namespace Partwise.Host.Logging;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line of the host's log and the frame it belongs to.</summary>
public readonly record struct LogEntry(int Frame, LogLevel Level, string Text);

/// <summary>Where log lines go: the console, a JSON-lines file, memory.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The log as behaviours see it: the text is written exactly as given.</summary>
public interface ILog
{
    void Info(string text);
    void Error(string text);
}

/// <summary>The host's log: hands every line to each sink.</summary>
public sealed class Log(Func<int> currentFrame) : ILog
{
    private readonly List<ILogSink> _sinks = [];

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(currentFrame(), level, text ?? "");
        foreach (var sink in _sinks) sink.Write(entry);
    }
}

/// <summary>Keeps every line; for tests and scene checks.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Texts => _entries.Select(e => e.Text);

    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();
}

/// <summary>Keeps the last lines only; the window's log console reads it.</summary>
public sealed class RingLogSink(int capacity = 500) : ILogSink
{
    private readonly Queue<LogEntry> _entries = new(capacity);

    public IReadOnlyCollection<LogEntry> Entries => _entries;

    /// <summary>Counts every line ever written, so a reader can tell when something new arrived.</summary>
    public long Written { get; private set; }

    public void Write(in LogEntry entry)
    {
        if (_entries.Count == capacity) _entries.Dequeue();
        _entries.Enqueue(entry);
        Written++;
    }
}

/// <summary>Plain text on standard output (information) and standard error (errors), control characters escaped.</summary>
public sealed class ConsoleLogSink(TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        string text = ConsoleText.Escape(entry.Text);
        if (entry.Level == LogLevel.Error) (errors ?? Console.Error).WriteLine($"error: {text}");
        else (output ?? Console.Out).WriteLine(text);
    }
}
