/*
 * Turns each log entry into one JSON object on its own line of a stream, and reads such a file
 * back into entries. Write builds the line in a buffer that every call reuses, then copies it to
 * the stream, so calls on one instance must not overlap. Read is static and shares only the line
 * format with it.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Partwise.Host.Logging;

/// <summary>Writes <c>{"frame":N,"level":"info"|"error","text":"…"}</c>, one line per entry.</summary>
public sealed class JsonLinesLogSink : ILogSink, IDisposable
{
    /// <summary>
    /// This encoder leaves non-ASCII letters readable but still escapes line breaks and quotes, so
    /// an entry stays on one line.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(256);

    public JsonLinesLogSink(string path) : this(File.Create(path), ownsStream: true) { }

    public JsonLinesLogSink(Stream stream, bool ownsStream = false)
    {
        _stream = stream;
        _ownsStream = ownsStream;
    }

    public void Write(in LogEntry entry)
    {
        var buffer = _buffer;
        buffer.ResetWrittenCount();
        // Disposing the writer flushes its last bytes into the buffer, so the block must end
        // before WrittenSpan is read.
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("frame", entry.Frame);
            writer.WriteString("level", entry.Level == LogLevel.Error ? "error" : "info");
            writer.WriteString("text", entry.Text);
            writer.WriteEndObject();
        }
        _stream.Write(buffer.WrittenSpan);
        _stream.WriteByte((byte)'\n');
    }

    public void Dispose()
    {
        _stream.Flush();
        if (_ownsStream) _stream.Dispose();
    }

    /// <summary>Reads a file this sink wrote back into entries.</summary>
    public static IEnumerable<LogEntry> Read(string path)
    {
        foreach (string line in File.ReadLines(path, Encoding.UTF8))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // Any level but "error" reads as Info, while a missing property throws during
            // enumeration.
            yield return new LogEntry(root.GetProperty("frame").GetInt32(),
                root.GetProperty("level").GetString() == "error" ? LogLevel.Error : LogLevel.Info,
                root.GetProperty("text").GetString() ?? "");
        }
    }
}
