using Partwise.Vision.Imaging;
using Partwise.Vision.Recognition;

namespace Partwise.Desktop.Server;

/// <summary>
/// What the recognition service takes on at once, so a burst of clients cannot make it hold
/// unbounded memory: the largest query body it reads (a larger one is refused with 413 before it
/// is read), the slowest a body may arrive (slower is dropped with 408), the bodies it reads at a
/// time, and the queries and picture pixels it works on at a time (one more is refused with 503
/// and Retry-After).
/// </summary>
public sealed record RecognitionLimits(
    int MaxQueryBytes = RecognitionProtocol.DefaultMaxQueryBytes,
    int MaxInFlight = 0,
    int RetryAfterSeconds = 1,
    int MinBodyBytesPerSecond = 1024,
    int BodyGraceSeconds = 5,
    long PixelsInFlight = 4 * PictureGate.MaxPixels)
{
    /// <summary>
    /// Queries at a time: as given, or four per core (a query takes one core while it is worked on;
    /// its picture is at most <see cref="PictureGate.MaxPixels"/> and all of them together at most <see cref="PixelsInFlight"/>).
    /// </summary>
    public int InFlight => MaxInFlight > 0 ? MaxInFlight : 4 * Environment.ProcessorCount;

    /// <summary>Bodies read at a time (each at most <see cref="MaxQueryBytes"/>): sixteen for every query slot.</summary>
    public int BodiesInFlight => 16 * InFlight;
}
