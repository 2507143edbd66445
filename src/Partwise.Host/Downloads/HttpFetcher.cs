using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Partwise.Host.Downloads;

/// <summary>
/// Fetches the body of one address with the world's client: redirects followed by hand, so
/// that only http and https targets are ever followed; the size limit applied while the body
/// streams in; an idle limit on every wait for bytes. Failures become short error texts.
/// </summary>
internal sealed class HttpFetcher(HttpClient client, DownloadSettings settings)
{
    private const int MaxRedirects = 8;
    private const int InitialBufferLimit = 16 * 1024 * 1024;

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

    public async Task<byte[]> FetchAsync(Uri uri, Action<long, long?> progress, CancellationToken cancel)
    {
        var current = uri;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            using var response = await Idle(token => client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token), current, cancel).ConfigureAwait(false);
            if (IsRedirect(response.StatusCode))
            {
                if (hop >= MaxRedirects) throw new DownloadFailedException($"more than {MaxRedirects} redirects ({uri})");
                current = RedirectTarget(current, response.Headers.Location);
                continue;
            }
            if (!response.IsSuccessStatusCode)
                throw new DownloadFailedException($"HTTP {(int)response.StatusCode} {Reason(response)} ({current})");
            return await ReadBodyAsync(response.Content, current, progress, cancel).ConfigureAwait(false);
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, Uri uri, Action<long, long?> progress, CancellationToken cancel)
    {
        long? total = content.Headers.ContentLength;
        long max = settings.MaxBodyBytes;
        if (total > max) throw TooLarge(uri);
        await using var stream = await Idle(content.ReadAsStreamAsync, uri, cancel).ConfigureAwait(false);
        // An announced length sizes the buffer only up to a point: a server may announce more than it sends.
        var body = new MemoryStream(total is { } t ? (int)Math.Min(t, InitialBufferLimit) : 64 * 1024);
        var buffer = new byte[64 * 1024];
        progress(0, total);
        while (true)
        {
            int n = await Idle(token => stream.ReadAsync(buffer, token).AsTask(), uri, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (body.Length + n > max) throw TooLarge(uri);
            body.Write(buffer, 0, n);
            progress(body.Length, total);
        }
        if (total is { } expected && body.Length != expected)
            throw new DownloadFailedException($"the connection closed after {body.Length} of {expected} bytes ({uri})");
        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    /// <summary>Runs one wait for the server, ending it when no byte comes within the idle limit.</summary>
    private async Task<T> Idle<T>(Func<CancellationToken, Task<T>> wait, Uri uri, CancellationToken cancel)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        idle.CancelAfter(settings.IdleReadTimeout);
        try
        {
            return await wait(idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested && e.InnerException is TimeoutException && !idle.IsCancellationRequested)
        {
            throw new DownloadFailedException($"connecting took longer than {settings.ConnectTimeout.TotalSeconds:0.#} s, timed out ({uri})");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new DownloadFailedException($"no data for {settings.IdleReadTimeout.TotalSeconds:0.#} s, timed out ({uri})");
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

    private DownloadFailedException TooLarge(Uri uri) =>
        new($"the body is larger than the limit of {settings.MaxBodyBytes} bytes ({uri})");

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
