using Partwise.Host.Packages;
using Partwise.Host.Scene;
using Partwise.Host.Tasks;

namespace Partwise.Host.Downloads;

/// <summary>
/// One HTTP(S) transfer of one URL. Its done flag, error text, package and progress change only
/// at a frame boundary, on the main thread, so behaviours never see it change during a call.
/// </summary>
public sealed class DownloadRequest : IWaitable, IHostObject
{
    internal DownloadRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>The file an address names, without its query or fragment ("lid.glb"); empty when it names none.</summary>
    internal static string FileOf(string url)
    {
        int query = url.IndexOfAny(['?', '#']);
        if (query >= 0) url = url[..query];
        return url[(url.LastIndexOf('/') + 1)..];
    }

    /// <summary>True once the transfer and the decoding of its package have ended, either way.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Nothing on success; otherwise a short text that says what went wrong.</summary>
    public string? Error { get; internal set; }

    /// <summary>The package decoded from the downloaded bytes, or nothing.</summary>
    public AssetPackage? Package { get; internal set; }

    /// <summary>Bytes received so far, as of the last frame boundary.</summary>
    public long BytesReceived { get; internal set; }

    /// <summary>The size the server announced, when it did.</summary>
    public long? TotalBytes { get; internal set; }

    public bool IsReleased { get; private set; }

    /// <summary>How many times <see cref="Release"/> was called; only the first has an effect.</summary>
    internal int ReleaseCalls { get; private set; }

    public bool IsAlive => !IsReleased;

    /// <summary>
    /// Frees the transfer and its data: a transfer under way is cancelled and the package is
    /// unloaded, keeping the objects already cloned from it. Releasing twice does nothing.
    /// </summary>
    public void Release()
    {
        ReleaseCalls++;
        if (IsReleased) return;
        IsReleased = true;
        Package?.Unload(false);
        Package = null;
        Released?.Invoke(this);
    }

    internal event Action<DownloadRequest>? Released;

    public override string ToString() => $"request for {Url}";
}
