using Partwise.Vision.Recognition;

namespace Partwise.Desktop.Server;

/// <summary>
/// What the recognition service takes on at once: the largest query body it reads (a larger one
/// is refused with 413 before it is read) and the queries it works on at a time (one more is
/// refused with 503 and Retry-After), so a burst of clients cannot make it hold unbounded memory.
/// </summary>
public sealed record RecognitionLimits(int MaxQueryBytes = RecognitionProtocol.DefaultMaxQueryBytes, int MaxInFlight = 0, int RetryAfterSeconds = 1)
{
    /// <summary>
    /// Queries at a time: as given, or four per core (at most 512 KiB of body each, so 60 of them
    /// on 15 cores hold 30 MiB; a query takes one core while it is worked on).
    /// </summary>
    public int InFlight => MaxInFlight > 0 ? MaxInFlight : 4 * Environment.ProcessorCount;
}
