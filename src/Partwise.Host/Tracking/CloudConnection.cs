using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Partwise.Vision.Recognition;

namespace Partwise.Host.Tracking;

/// <summary>What became of one exchange with the recognition service.</summary>
internal enum CloudOutcome
{
    Answered,
    /// <summary>The connection was closed before the answer came (scene gone); nobody is told.</summary>
    Dropped,
    NoNetwork,
    ServiceUnavailable,
    InvalidKey,
    Timeout,
    MalformedAnswer,
}

internal readonly record struct CloudReply(CloudOutcome Outcome, RecognitionAnswer? Answer = null);

/// <summary>
/// One cloud recognition component's connection to the service. Requests run on the thread
/// pool; the key travels only in the request header and appears in no text.
/// </summary>
internal sealed class CloudConnection : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _endpoint;
    private readonly TimeSpan _timeout;
    private readonly TimeProvider _clock;
    private readonly CancellationTokenSource _closed = new();
    private readonly Uri _service;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Uri, Lazy<Task<byte[]?>>> _pictures = new();

    /// <summary>The largest reference picture fetched.</summary>
    public const int MaxPictureBytes = 32 * 1024 * 1024;

    public CloudConnection(Uri serviceAddress, string? accessKey, TimeSpan timeout, TimeProvider clock)
    {
        _timeout = timeout;
        _clock = clock;
        _service = serviceAddress;
        string baseText = serviceAddress.AbsoluteUri.EndsWith('/') ? serviceAddress.AbsoluteUri : serviceAddress.AbsoluteUri + "/";
        _endpoint = new Uri(new Uri(baseText), RecognitionProtocol.Path.TrimStart('/'));
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(15) })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        if (accessKey is not null) _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue(RecognitionProtocol.KeyScheme, accessKey);
    }

    /// <summary>
    /// Builds a query (on the caller's thread, a worker's) and sends it; never throws: every failure
    /// becomes an outcome. A query that cannot be built (its picture went unreadable; already
    /// reported when it was first read) is dropped.
    /// </summary>
    public async Task<CloudReply> SendAsync(Func<RecognitionQuery> build)
    {
        RecognitionQuery query;
        try { query = build(); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return new(CloudOutcome.Dropped);
        }
        using var deadline = new CancellationTokenSource(_timeout, _clock);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closed.Token, deadline.Token);
        try
        {
            using var response = await _http.PostAsJsonAsync(_endpoint, query, RecognitionProtocol.Json, limit.Token).ConfigureAwait(false);
            if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden) return new(CloudOutcome.InvalidKey);
            if (!response.IsSuccessStatusCode) return new(CloudOutcome.ServiceUnavailable);
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            byte[]? body = await RecognitionProtocol.ReadBodyAsync(stream, limit.Token).ConfigureAwait(false);
            if (body is null) return new(CloudOutcome.MalformedAnswer);
            var answer = JsonSerializer.Deserialize<RecognitionAnswer>(body, RecognitionProtocol.Json);
            return answer is { IsComplete: true } ? new(CloudOutcome.Answered, answer) : new(CloudOutcome.MalformedAnswer);
        }
        catch (OperationCanceledException) when (_closed.IsCancellationRequested)
        {
            return new(CloudOutcome.Dropped);
        }
        catch (OperationCanceledException)
        {
            return new(CloudOutcome.Timeout);
        }
        catch (JsonException)
        {
            return new(CloudOutcome.MalformedAnswer);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded)
        {
            // Reached the machine, but what came back was not an answer (or was too large).
            return new(CloudOutcome.MalformedAnswer);
        }
        catch (HttpRequestException e)
        {
            bool refused = e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused };
            return new(refused ? CloudOutcome.ServiceUnavailable : CloudOutcome.NoNetwork);
        }
        catch (ObjectDisposedException)
        {
            return new(CloudOutcome.Dropped);
        }
    }

    /// <summary>
    /// A target's reference picture, fetched once per address and kept; nothing when it cannot be
    /// had (a later call asks again) or when the address is not the service's own, where the key must not go.
    /// </summary>
    public Task<byte[]?> ReferencePictureAsync(Uri address)
    {
        if (Uri.Compare(address, _service, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return Task.FromResult<byte[]?>(null);
        var fetch = _pictures.GetOrAdd(address, a => new Lazy<Task<byte[]?>>(() => FetchPictureAsync(a))).Value;
        return ForgetFailure(address, fetch);
    }

    private async Task<byte[]?> ForgetFailure(Uri address, Task<byte[]?> fetch)
    {
        byte[]? bytes = await fetch.ConfigureAwait(false);
        if (bytes is null) _pictures.TryRemove(address, out _);
        return bytes;
    }

    private async Task<byte[]?> FetchPictureAsync(Uri address)
    {
        using var deadline = new CancellationTokenSource(_timeout, _clock);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closed.Token, deadline.Token);
        try
        {
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            return await RecognitionProtocol.ReadBodyAsync(stream, limit.Token, MaxPictureBytes).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        // The token source stays undisposed: requests still in flight read it as they end.
        _closed.Cancel();
        _http.Dispose();
    }
}
