namespace Partwise.Desktop.Server;

/// <summary>
/// What the recognition service's queries hold at once: bodies arriving (each up to the body
/// limit), queries at work, and the pixels their pictures declare. Each is taken without waiting,
/// or not at all, and given back when the lease is disposed.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Its semaphores are only waited on without a timeout of their handle, so they hold nothing to free; they live as long as the service")]
internal sealed class QuerySlots(RecognitionLimits limits)
{
    private readonly SemaphoreSlim _bodies = new(limits.BodiesInFlight, limits.BodiesInFlight);
    private readonly SemaphoreSlim _work = new(limits.InFlight, limits.InFlight);
    private long _pixels;

    public Lease StartReading() => _bodies.Wait(0) ? new Lease(() => _bodies.Release()) : Lease.Refused(overPixels: false);

    /// <summary>A query slot and <paramref name="pixels"/> from the pixel budget; a picture as large as the whole budget still goes when nothing else is at work.</summary>
    public Lease StartWork(long pixels)
    {
        if (!_work.Wait(0)) return Lease.Refused(overPixels: false);
        long held = Interlocked.Add(ref _pixels, pixels);
        if (held > limits.PixelsInFlight && held != pixels)
        {
            Interlocked.Add(ref _pixels, -pixels);
            _work.Release();
            return Lease.Refused(overPixels: true);
        }
        return new Lease(() =>
        {
            Interlocked.Add(ref _pixels, -pixels);
            _work.Release();
        });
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
