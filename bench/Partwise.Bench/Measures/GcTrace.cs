using System.Diagnostics.Tracing;

namespace Partwise.Bench.Measures;

/// <summary>Prints each collection's generation, reason and duration (PARTWISE_GC_TRACE=1): where a load's pauses go.</summary>
internal sealed class GcTrace : EventListener
{
    private readonly Dictionary<uint, (DateTime At, uint Depth, uint Reason, uint Type)> _open = [];
    public readonly List<string> Lines = [];

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || e.Payload is null) return;
        uint Field(string name) => e.PayloadNames!.IndexOf(name) is var i and >= 0 ? Convert.ToUInt32(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture) : 0;
        if (e.EventName.StartsWith("GCStart", StringComparison.Ordinal)) lock (_open) _open[Field("Count")] = (e.TimeStamp, Field("Depth"), Field("Reason"), Field("Type"));
        else if (e.EventName.StartsWith("GCEnd", StringComparison.Ordinal))
            lock (_open)
                if (_open.Remove(Field("Count"), out var s))
                    Lines.Add($"gc {Field("Count")}: gen {s.Depth} reason {s.Reason} type {s.Type} {(e.TimeStamp - s.At).TotalMilliseconds:0.0} ms");
        else if (e.EventName.StartsWith("GCHeapStats", StringComparison.Ordinal))
            lock (_open) Lines.Add($"   promoted gen0 {Convert.ToUInt64(e.Payload[1], System.Globalization.CultureInfo.InvariantCulture) / 1e6:0.0} MB gen1 {Convert.ToUInt64(e.Payload[3], System.Globalization.CultureInfo.InvariantCulture) / 1e6:0.0} MB; gen2 size {Convert.ToUInt64(e.Payload[4], System.Globalization.CultureInfo.InvariantCulture) / 1e6:0} MB");
    }
}
