namespace Partwise.Host.Downloads;

/// <summary>
/// The bytes that the bodies of a service's transfers may hold together. Transfers draw from it
/// as their buffers grow and give back when the body is decoded or dropped; a draw that does not
/// fit is refused, never waited for, so transfers cannot hold one another up. Thread-safe.
/// </summary>
internal sealed class ByteBudget(long limit)
{
    private long _held;

    public long Limit { get; } = limit;

    /// <summary>Bytes drawn and not given back.</summary>
    public long Held => Volatile.Read(ref _held);

    public bool TryTake(long bytes)
    {
        while (true)
        {
            long held = Volatile.Read(ref _held);
            if (bytes > Limit - held) return false;
            if (Interlocked.CompareExchange(ref _held, held + bytes, held) == held) return true;
        }
    }

    public void Return(long bytes) => Interlocked.Add(ref _held, -bytes);
}
