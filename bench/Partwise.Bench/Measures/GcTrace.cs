/*
 * Pairs the runtime's collection start and end events by their count and turns each pair into one
 * printable entry in Lines, from construction until disposal; a reader locks Lines, as the event
 * callback does.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Partwise.Bench.Measures;

/// <summary>Each collection's number, generation, reason, type and duration while it listens: where a load's pauses go.</summary>
internal sealed class GcTrace : EventListener
{
    private readonly Dictionary<uint, (DateTime At, uint Generation, uint Reason, uint Type)> _open = [];
    public readonly List<string> Lines = [];

    /// <summary>
    /// The base constructor already calls this for existing sources; field initialisers run before
    /// it, so both collections exist by then.
    /// </summary>
    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's own events, GC keyword.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || e.Payload is null || e.PayloadNames is null) return;
        uint Field(string name) => e.PayloadNames.IndexOf(name) is var i and >= 0 ? Convert.ToUInt32(e.Payload[i], CultureInfo.InvariantCulture) : 0;
        lock (Lines)
        {
            // A background collection can overlap younger ones, so starts are keyed by count; an
            // end whose start came before listening is dropped.
            if (e.EventName.StartsWith("GCStart", StringComparison.Ordinal)) _open[Field("Count")] = (e.TimeStamp, Field("Depth"), Field("Reason"), Field("Type"));
            else if (e.EventName.StartsWith("GCEnd", StringComparison.Ordinal) && _open.Remove(Field("Count"), out var s))
                Lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"collection {Field("Count")}: generation {s.Generation}, reason {s.Reason}, type {s.Type} (1 background), {(e.TimeStamp - s.At).TotalMilliseconds:0.0} ms"));
        }
    }
}
