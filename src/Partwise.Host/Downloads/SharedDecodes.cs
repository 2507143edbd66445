using System.Security.Cryptography;
using Partwise.Host.Packages;
using Partwise.Host.Packages.Gltf;

namespace Partwise.Host.Downloads;

/// <summary>
/// What the transfers of one world share beneath their own requests and packages. Bytes of one
/// content are decoded once (keyed by their SHA-256), and every request still gets a package of
/// its own copied from that decode. Requests for an address that another request is fetching
/// wait for it to end, then ask the server whether the body changed (by its entity tag) and
/// take the known decode on "not modified". Safe to use from several workers at once; the
/// host clears it when the scene is replaced, so it holds at most one scene's packages.
/// </summary>
internal sealed class SharedDecodes
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Task> _leads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Known> _known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lazy<Decoded>> _byContent = new(StringComparer.Ordinal);

    /// <summary>One decode of one content: the package that is only ever copied, or why the bytes are not a package.</summary>
    public sealed class Decoded(AssetPackage? template, string? error)
    {
        public string? Error { get; } = error;

        /// <summary>A package of the caller's own, copied on the caller's thread.</summary>
        public AssetPackage NewPackage() => template!.Copy();
    }

    /// <summary>The last body an address gave with an entity tag, its length and its decode.</summary>
    public sealed record Known(HttpFetcher.KnownBody Body, long Length, Decoded Decoded);

    /// <summary>
    /// Either makes the caller the lead for the address (<paramref name="lead"/> set; it must
    /// call <see cref="EndLead"/> however its transfer ends) and returns nothing, or returns the
    /// lead's end to wait for.
    /// </summary>
    public Task? JoinOrLead(string url, out TaskCompletionSource? lead)
    {
        lock (_lock)
        {
            if (_leads.TryGetValue(url, out var running))
            {
                lead = null;
                return running;
            }
            lead = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _leads[url] = lead.Task;
            return null;
        }
    }

    public void EndLead(string url, TaskCompletionSource lead)
    {
        lock (_lock)
            if (_leads.TryGetValue(url, out var running) && running == lead.Task) _leads.Remove(url);
        lead.TrySetResult();
    }

    public Known? KnownFor(string url)
    {
        lock (_lock) return _known.GetValueOrDefault(url);
    }

    public void Remember(string url, Known known)
    {
        lock (_lock) _known[url] = known;
    }

    /// <summary>The decode of these bytes: made here, or waited for when another worker is making it.</summary>
    public Decoded Decode(ArraySegment<byte> bytes)
    {
        string key = Convert.ToHexString(SHA256.HashData(bytes));
        Lazy<Decoded> decode;
        lock (_lock)
        {
            if (!_byContent.TryGetValue(key, out decode!))
                _byContent[key] = decode = new Lazy<Decoded>(() => DecodeNow(bytes), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        try
        {
            return decode.Value;
        }
        catch
        {
            // Only a fault of the machine gets here (memory); the next request tries afresh.
            lock (_lock)
                if (_byContent.TryGetValue(key, out var stored) && stored == decode) _byContent.Remove(key);
            throw;
        }
    }

    private static Decoded DecodeNow(ArraySegment<byte> bytes)
    {
        try { return new Decoded(GlbDecoder.Decode(bytes), null); }
        catch (PackageFormatException e) { return new Decoded(null, e.Message); }
    }

    /// <summary>Forgets every decode and address; transfers under way keep what they already hold.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _known.Clear();
            _byContent.Clear();
        }
    }
}
