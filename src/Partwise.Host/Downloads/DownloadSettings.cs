namespace Partwise.Host.Downloads;

/// <summary>Limits of the download service.</summary>
public sealed class DownloadSettings
{
    /// <summary>How long a connection may take to open.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a transfer may go without receiving a byte.</summary>
    public TimeSpan IdleReadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest body accepted, checked while it streams in.</summary>
    public long MaxBodyBytes { get; init; } = 256L * 1024 * 1024;
}
