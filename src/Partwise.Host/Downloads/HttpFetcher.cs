using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Partwise.Host.Downloads;

/// <summary>
/// Fetches the body of one address with the world's client: redirects followed by hand, so
/// that only http and https targets are ever followed; the size limit applied while the body
/// streams in, and the bytes of all bodies bounded by the service's budget; an idle limit on
/// every wait for bytes and a deadline on the whole. Failures become short error texts.
/// </summary>
internal sealed class HttpFetcher(HttpClient client, DownloadSettings settings, ByteBudget budget)
{
    private const int MaxRedirects = 8;
    private const int ReadSize = 64 * 1024;

    /// <summary>An address the service accepts: absolute, http or https.</summary>
    public static string? CheckAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return "no address was given";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || string.IsNullOrEmpty(parsed.Host) && parsed.Scheme is "http" or "https")
            return $"not a valid address: '{url}'";
        if (parsed.Scheme is not ("http" or "https"))
            return $"only http and https addresses are downloaded, not '{parsed.Scheme}:' ({url})";
        uri = parsed;
        return null;
    }

    /// <summary>
    /// The body of the address, after redirects, held in a buffer drawn from the budget; the
    /// caller disposes it. The whole fetch, redirects included, must end within the deadline.
    /// With a <paramref name="known"/> copy, the request to its address asks for the body only
    /// when it changed; an answer of "not modified" gives no body. <paramref name="answered"/> hears
    /// the entity tag of the answer that carries the body, before the body is read.
    /// </summary>
    public async Task<Fetched> FetchAsync(Uri uri, Action<long, long?> progress, CancellationToken cancel, KnownBody? known = null, Action<EntityTagHeaderValue?>? answered = null)
    {
        using var deadline = new CancellationTokenSource(settings.TransferDeadline, settings.Clock);
        var waits = new Waits(cancel, deadline.Token);
        var current = uri;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            bool conditional = known is not null && known.Address == current;
            if (conditional) request.Headers.IfNoneMatch.Add(known!.ETag);
            using var response = await Idle(token => client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token), current, waits).ConfigureAwait(false);
            if (IsRedirect(response.StatusCode))
            {
                if (hop >= MaxRedirects) throw new DownloadFailedException($"more than {MaxRedirects} redirects ({uri})");
                current = RedirectTarget(current, response.Headers.Location);
                continue;
            }
            if (conditional && response.StatusCode == HttpStatusCode.NotModified) return new(null, current, known!.ETag);
            if (!response.IsSuccessStatusCode)
                throw new DownloadFailedException($"HTTP {(int)response.StatusCode} {Reason(response)} ({current})");
            var etag = response.Headers.ETag;
            answered?.Invoke(etag);
            return new(await ReadBodyAsync(response.Content, current, progress, waits).ConfigureAwait(false), current, etag);
        }
    }

    /// <summary>A body fetched before: the address that answered it and the entity tag it came with.</summary>
    public sealed record KnownBody(Uri Address, EntityTagHeaderValue ETag);

    /// <summary>The body (nothing when the known copy is still current), the address that gave it and its entity tag.</summary>
    public sealed record Fetched(BodyBuffer? Body, Uri Address, EntityTagHeaderValue? ETag) : IDisposable
    {
        public void Dispose() => Body?.Dispose();
    }

    /// <summary>The cancellation of the transfer (release, scene change, shutdown) and its deadline.</summary>
    private readonly record struct Waits(CancellationToken Cancel, CancellationToken Deadline);

    /// <summary>The largest body accepted: the setting, and never more than one array can hold.</summary>
    private long MaxBody => Math.Min(settings.MaxBodyBytes, Array.MaxLength);

    private async Task<BodyBuffer> ReadBodyAsync(HttpContent content, Uri uri, Action<long, long?> progress, Waits waits)
    {
        long? total = content.Headers.ContentLength;
        if (total > MaxBody) throw TooLarge(uri);
        await using var stream = await Idle(content.ReadAsStreamAsync, uri, waits).ConfigureAwait(false);
        var body = new BodyBuffer(budget, total);
        // Every transfer reads through a buffer of this size: shared ones, so many transfers do not churn the heap.
        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            progress(0, total);
            while (true)
            {
                int n = await Idle(token => stream.ReadAsync(buffer.AsMemory(0, ReadSize), token).AsTask(), uri, waits).ConfigureAwait(false);
                if (n == 0) break;
                if (body.Length + n > MaxBody) throw TooLarge(uri);
                if (!body.TryAppend(buffer.AsSpan(0, n))) throw OverBudget(body, uri);
                progress(body.Length, total);
            }
            if (total is { } expected && body.Length != expected)
                throw new DownloadFailedException($"the connection closed after {body.Length} of {expected} bytes ({uri})");
            if (!body.TryJoin()) throw OverBudget(body, uri);
            return body;
        }
        catch
        {
            body.Dispose();
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Runs one wait for the server, ending it when no byte comes within the idle limit or the
    /// transfer's deadline passes; both run on the settings' clock.
    /// </summary>
    private async Task<T> Idle<T>(Func<CancellationToken, Task<T>> wait, Uri uri, Waits waits)
    {
        using var idle = new CancellationTokenSource(settings.IdleReadTimeout, settings.Clock);
        using var any = CancellationTokenSource.CreateLinkedTokenSource(waits.Cancel, waits.Deadline, idle.Token);
        try
        {
            return await wait(any.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!waits.Cancel.IsCancellationRequested && waits.Deadline.IsCancellationRequested)
        {
            throw new DownloadFailedException($"not finished after {Seconds(settings.TransferDeadline)} s, timed out ({uri})");
        }
        catch (OperationCanceledException e) when (!waits.Cancel.IsCancellationRequested && e.InnerException is TimeoutException && !idle.IsCancellationRequested)
        {
            throw new DownloadFailedException($"connecting took longer than {Seconds(settings.ConnectTimeout)} s, timed out ({uri})");
        }
        catch (OperationCanceledException) when (!waits.Cancel.IsCancellationRequested)
        {
            throw new DownloadFailedException($"no data for {Seconds(settings.IdleReadTimeout)} s, timed out ({uri})");
        }
        catch (HttpRequestException e)
        {
            throw new DownloadFailedException($"{Describe(e)} ({uri})");
        }
        catch (IOException e)
        {
            throw new DownloadFailedException($"{Describe(e)} ({uri})");
        }
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    private static string Describe(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain }:
                    return "the host name does not resolve";
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused }:
                    return "the connection was refused";
                case SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted }:
                    return "the connection was reset";
                case SocketException { SocketErrorCode: SocketError.NetworkUnreachable or SocketError.HostUnreachable }:
                    return "the network is unreachable";
                case SocketException { SocketErrorCode: SocketError.TimedOut }:
                    return "the connection timed out";
                case TimeoutException:
                    return "the connection timed out";
                case HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded }:
                    return "the connection closed before the whole body arrived";
                case System.Security.Authentication.AuthenticationException:
                    return "the secure connection could not be set up";
            }
        }
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }) return "the host name does not resolve";
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }) return "the connection failed";
        return e.Message.ReplaceLineEndings(" ");
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static Uri RedirectTarget(Uri from, Uri? location)
    {
        if (location is null) throw new DownloadFailedException($"a redirect without a target ({from})");
        var target = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (target.Scheme is not ("http" or "https"))
            throw new DownloadFailedException($"a redirect to a '{target.Scheme}:' address was refused ({from})");
        return target;
    }

    private static string Reason(HttpResponseMessage response) =>
        string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;

    private DownloadFailedException OverBudget(BodyBuffer body, Uri uri) =>
        new($"the downloads in flight would hold more than the limit of {budget.Limit} bytes; this one stopped after {body.Length} bytes ({uri})");

    private DownloadFailedException TooLarge(Uri uri) =>
        new($"the body is larger than the limit of {MaxBody} bytes ({uri})");

    /// <summary>The world's client: no automatic redirects, the connect limit from the settings.</summary>
    public static HttpClient CreateClient(DownloadSettings settings)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = settings.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Partwise", "1.0"));
        return client;
    }
}
