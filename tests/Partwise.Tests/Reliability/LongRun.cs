namespace Partwise.Tests.Reliability;

/// <summary>
/// How long the reliability tests run. CI runs the defaults (fixed seeds, bounded counts); the
/// environment makes a run longer or points it at another seed:
/// PARTWISE_FUZZ_CASES (cases per fuzz test), PARTWISE_FUZZ_SEED, PARTWISE_SOAK_FRAMES, PARTWISE_SOAK_SECONDS.
/// </summary>
internal static class LongRun
{
    public static int FuzzCases(int ciDefault) => Number("PARTWISE_FUZZ_CASES") is { } n and > 0 ? (int)Math.Min(n, int.MaxValue) : ciDefault;

    public static int Seed(int ciDefault) => Number("PARTWISE_FUZZ_SEED") is { } n ? (int)n : ciDefault;

    /// <summary>Frames of the soak; PARTWISE_SOAK_SECONDS instead runs for that much wall-clock time.</summary>
    public static (int Frames, TimeSpan? Duration) Soak(int ciFrames) =>
        Number("PARTWISE_SOAK_SECONDS") is { } s and > 0 ? (int.MaxValue, TimeSpan.FromSeconds(s))
        : Number("PARTWISE_SOAK_FRAMES") is { } f and > 0 ? ((int)Math.Min(f, int.MaxValue), null)
        : (ciFrames, null);

    private static long? Number(string name) => long.TryParse(Environment.GetEnvironmentVariable(name), out long n) ? n : null;
}
