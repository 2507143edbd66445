namespace Partwise.Desktop.Server;

/// <summary>
/// What the recognition service's queries hold at once: bodies arriving (each up to the body
/// limit), queries at work, and the pixels their pictures declare. Each is taken without waiting,
/// or not at all, and given back when the lease is disposed.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Its semaphores are only waited on without a timeout of their handle, so they hold nothing to free; they live as long as the service")]
internal sealed class QuerySlots(RecognitionLimits limits)
{
    private int _bodies, _work;
    private long _pixels;

    public Lease StartReading() => Take(ref _bodies, limits.BodiesInFlight) ? new Lease(ReleaseBody) : Lease.Refused(overPixels: false);

    /// <summary>A query slot and <paramref name="pixels"/> from the pixel budget; a picture as large as the whole budget still goes when nothing else is at work.</summary>
    public Lease StartWork(long pixels)
    {
        if (!Take(ref _work, limits.InFlight)) return Lease.Refused(overPixels: false);
        long held = Interlocked.Add(ref _pixels, pixels);
        if (held > limits.PixelsInFlight && held != pixels)
        {
            Interlocked.Add(ref _pixels, -pixels);
            Interlocked.Decrement(ref _work);
            return Lease.Refused(overPixels: true);
        }
        return new Lease(() =>
        {
            Interlocked.Add(ref _pixels, -pixels);
            Interlocked.Decrement(ref _work);
        });
    }

    private void ReleaseBody() => Interlocked.Decrement(ref _bodies);

    /// <summary>One of <paramref name="limit"/> places, when one is free.</summary>
    private static bool Take(ref int taken, int limit)
    {
        if (Interlocked.Increment(ref taken) <= limit) return true;
        Interlocked.Decrement(ref taken);
        return false;
    }

    /// <summary>A slot taken (given back once, on the first dispose) or refused.</summary>
    public sealed class Lease(Action? release) : IDisposable
    {
        private Action? _release = release;

        public bool Taken { get; } = release is not null;

        public bool OverPixels { get; private init; }

        public static Lease Refused(bool overPixels) => new(null) { OverPixels = overPixels };

        public void Dispose() => Interlocked.Exchange(ref _release, null)?.Invoke();
    }
}
