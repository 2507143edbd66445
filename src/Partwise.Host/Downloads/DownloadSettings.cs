namespace Partwise.Host.Downloads;

/// <summary>Limits of the download service.</summary>
public sealed class DownloadSettings
{
    /// <summary>How long a connection may take to open.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a transfer may go without receiving a byte.</summary>
    public TimeSpan IdleReadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long one transfer may take in all, connecting, redirects and body included.</summary>
    public TimeSpan TransferDeadline { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>The largest body accepted, checked while it streams in.</summary>
    public long MaxBodyBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>
    /// The most bytes the bodies of all transfers of a world may hold at once, until each is
    /// decoded; a transfer whose body would go past it fails.
    /// </summary>
    public long MaxBytesInFlight { get; init; } = 512L * 1024 * 1024;

    /// <summary>The clock of the idle limit and the deadline (the connect limit runs on the system's).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
