namespace Partwise.Host.Downloads;

/// <summary>
/// The body of one transfer as it streams in: one array, doubled as it fills (up to the length
/// the server announced, so a body of the announced length is never copied at the end), with every
/// array drawn from the service's budget before it is made. The old array is given back after the
/// copy, so the budget covers both while both exist. Dispose gives everything back.
/// </summary>
internal sealed class BodyBuffer(ByteBudget budget, long? announced) : IDisposable
{
    private const int SmallestArray = 64 * 1024;

    /// <summary>An announced length sizes the first array only up to this: a server may announce more than it sends.</summary>
    private const int LargestFirstArray = 16 * 1024 * 1024;

    private byte[] _data = [];

    public int Length { get; private set; }

    /// <summary>The bytes received, for the decoder.</summary>
    public ArraySegment<byte> Bytes => new(_data, 0, Length);

    /// <summary>Appends the bytes; false, appending nothing, when the budget cannot cover the larger array.</summary>
    public bool TryAppend(ReadOnlySpan<byte> bytes)
    {
        long needed = (long)Length + bytes.Length;
        if (needed > _data.Length && !TryGrow(needed)) return false;
        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
        return true;
    }

    private bool TryGrow(long needed)
    {
        long size = _data.Length == 0
            ? announced is { } first ? Math.Min(first, LargestFirstArray) : SmallestArray
            : 2L * _data.Length;
        if (announced is { } total && needed <= total) size = Math.Min(size, total);
        size = Math.Min(Math.Max(size, needed), Array.MaxLength);
        if (size < needed || !budget.TryTake(size)) return false;
        var grown = new byte[size];
        _data.AsSpan(0, Length).CopyTo(grown);
        budget.Return(_data.Length);
        _data = grown;
        return true;
    }

    public void Dispose()
    {
        budget.Return(_data.Length);
        _data = [];
        Length = 0;
    }
}
