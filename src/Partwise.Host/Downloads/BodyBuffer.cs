namespace Partwise.Host.Downloads;

/// <summary>
/// The body of one transfer as it streams in, every array drawn from the service's budget before
/// it is made. A body of announced length goes into one array of that length, drawn when the
/// first bytes come, and is never copied. A body of unknown length collects in chunks of one size
/// (so the memory a failed transfer leaves behind fits the next transfer's chunks) and is copied
/// into one array at the end, the budget covering both for that moment. Dispose gives all back.
/// </summary>
internal sealed class BodyBuffer(ByteBudget budget, long? announced) : IDisposable
{
    private const int ChunkSize = 1024 * 1024;

    private readonly List<byte[]> _chunks = [];
    private byte[] _whole = [];
    private long _drawn;

    public int Length { get; private set; }

    /// <summary>Appends the bytes; false, appending nothing, when the budget cannot cover them.</summary>
    public bool TryAppend(ReadOnlySpan<byte> bytes)
    {
        if (announced is { } total && total <= Array.MaxLength && (long)Length + bytes.Length <= total)
        {
            if (_whole.Length == 0 && !TryDraw(total, out _whole)) return false;
            bytes.CopyTo(_whole.AsSpan(Length));
            Length += bytes.Length;
            return true;
        }
        return TryAppendChunked(bytes);
    }

    private bool TryAppendChunked(ReadOnlySpan<byte> bytes)
    {
        int inChunks = Length - _whole.Length;
        long room = (long)_chunks.Count * ChunkSize - inChunks;
        int missing = (int)Math.Max(0, (bytes.Length - room + ChunkSize - 1) / ChunkSize);
        if (missing > 0 && !budget.TryTake((long)missing * ChunkSize)) return false;
        _drawn += (long)missing * ChunkSize;
        for (int i = 0; i < missing; i++) _chunks.Add(new byte[ChunkSize]);
        while (!bytes.IsEmpty)
        {
            var chunk = _chunks[inChunks / ChunkSize].AsSpan(inChunks % ChunkSize);
            int n = Math.Min(chunk.Length, bytes.Length);
            bytes[..n].CopyTo(chunk);
            bytes = bytes[n..];
            inChunks += n;
            Length += n;
        }
        return true;
    }

    /// <summary>The bytes received, for the decoder, once <see cref="TryJoin"/> has put them in one piece.</summary>
    public ArraySegment<byte> Bytes => new(_whole, 0, Math.Min(Length, _whole.Length));

    /// <summary>Puts the bytes received in one array; false when the budget cannot cover the copy.</summary>
    public bool TryJoin()
    {
        if (_chunks.Count > 0)
        {
            if (!TryDraw(Length, out var joined)) return false;
            _whole.AsSpan().CopyTo(joined);
            int at = _whole.Length;
            foreach (var chunk in _chunks)
            {
                int n = Math.Min(ChunkSize, Length - at);
                chunk.AsSpan(0, n).CopyTo(joined.AsSpan(at));
                at += n;
            }
            budget.Return((long)_chunks.Count * ChunkSize + _whole.Length);
            _drawn -= (long)_chunks.Count * ChunkSize + _whole.Length;
            _chunks.Clear();
            _whole = joined;
        }
        return true;
    }

    private bool TryDraw(long size, out byte[] array)
    {
        array = [];
        if (!budget.TryTake(size)) return false;
        _drawn += size;
        array = new byte[size];
        return true;
    }

    public void Dispose()
    {
        budget.Return(_drawn);
        _drawn = 0;
        _chunks.Clear();
        _whole = [];
        Length = 0;
    }
}
