using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Partwise.Host.Records;

/// <summary>A learning record store: its xAPI base address and the key and secret it gave this site.</summary>
public sealed record LrsEndpoint(Uri BaseAddress, string? Key, string? Secret)
{
    public Uri Statements => new(BaseAddress.AbsoluteUri.TrimEnd('/') + "/statements");

    /// <summary>The address without any user part, for messages.</summary>
    public override string ToString() => new UriBuilder(BaseAddress) { UserName = "", Password = "" }.Uri.AbsoluteUri;
}

/// <summary>How one round of sending ended.</summary>
public readonly record struct SendRound(int Sent, int Refused, string? Problem);

/// <summary>
/// Drains the statements table into a learning record store, oldest first, in batches. A
/// statement is marked sent only once the store has answered for it; a failure (no network,
/// the store down or busy, a cut connection) leaves it waiting for the next round, which comes
/// after a back-off that doubles up to five minutes. Statement ids come from the records, so
/// a batch the store took but never answered for is taken again as the same statements.
/// </summary>
public sealed class XapiSender : IDisposable
{
    public const int BatchSize = 50;
    private static readonly TimeSpan FirstBackOff = TimeSpan.FromSeconds(1), LongestBackOff = TimeSpan.FromMinutes(5), Idle = TimeSpan.FromSeconds(5);

    private readonly IRecordStore _store;
    private readonly LrsEndpoint _endpoint;
    private readonly HttpClient _http;
    private readonly TimeProvider _clock;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private volatile string? _problem;
    private int _sent;

    public XapiSender(IRecordStore store, LrsEndpoint endpoint, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        _store = store;
        _endpoint = endpoint;
        _clock = clock ?? TimeProvider.System;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) }, disposeHandler: true) { Timeout = TimeSpan.FromSeconds(60) };
        _http.DefaultRequestHeaders.Add("X-Experience-API-Version", XapiStatements.Version);
        if (endpoint.Key is not null)
            _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic",
                Convert.ToBase64String(Encoding.UTF8.GetBytes($"{endpoint.Key}:{endpoint.Secret}")));
    }

    /// <summary>Why the last round stopped short (one line, no secret), or nothing.</summary>
    public string? Problem => _problem;

    /// <summary>Statements the store has taken so far.</summary>
    public int Sent => Volatile.Read(ref _sent);

    /// <summary>Sends in rounds until stopped, once <paramref name="ready"/> says the records are open.</summary>
    public void Start(Func<bool> ready, Func<bool> failed)
    {
        _loop = Task.Run(async () =>
        {
            var token = _stop.Token;
            var backOff = FirstBackOff;
            try
            {
                while (!token.IsCancellationRequested)
                {
                    if (failed()) return;
                    if (!ready())
                    {
                        await Task.Delay(TimeSpan.FromMilliseconds(200), _clock, token);
                        continue;
                    }
                    var round = await SendPendingAsync(token);
                    if (round.Problem is null) backOff = FirstBackOff;
                    await Task.Delay(round.Problem is null ? Idle : backOff, _clock, token);
                    if (round.Problem is not null) backOff = TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, LongestBackOff.Ticks));
                }
            }
            catch (OperationCanceledException) { }
        });
    }

    /// <summary>Sends every waiting statement, batch after batch, until none waits or one fails.</summary>
    public async Task<SendRound> SendPendingAsync(CancellationToken token = default)
    {
        int sent = 0, refused = 0;
        while (true)
        {
            IReadOnlyList<PendingStatement> batch;
            try { batch = _store.Unsent(BatchSize); }
            catch (RecordStoreException e) { return Stop(sent, refused, e.Message); }
            if (batch.Count == 0)
            {
                _problem = null;
                return new SendRound(sent, refused, null);
            }
            var (taken, refusedNow, problem) = await SendBatchAsync(batch, token);
            sent += taken;
            refused += refusedNow;
            if (problem is not null) return Stop(sent, refused, problem);
        }
    }

    private SendRound Stop(int sent, int refused, string problem)
    {
        _problem = problem;
        return new SendRound(sent, refused, problem);
    }

    private async Task<(int Sent, int Refused, string? Problem)> SendBatchAsync(IReadOnlyList<PendingStatement> batch, CancellationToken token)
    {
        var (status, problem) = await PostAsync(batch, token);
        if (problem is not null) return (0, 0, problem);
        if (status is HttpStatusCode.OK or HttpStatusCode.NoContent)
        {
            Taken(batch);
            return (batch.Count, 0, null);
        }
        // The store refused the batch: one statement at a time tells the bad ones from the rest.
        if (batch.Count > 1)
        {
            int sent = 0, refused = 0;
            foreach (var one in batch)
            {
                var (s, r, p) = await SendBatchAsync([one], token);
                sent += s;
                refused += r;
                if (p is not null) return (sent, refused, p);
            }
            return (sent, refused, null);
        }
        if (status == HttpStatusCode.Conflict)
        {
            // The store already holds a statement of this id: it has it.
            Taken(batch);
            return (1, 0, null);
        }
        _store.MarkRefused([batch[0].Id], $"{(int)status} {status}");
        return (0, 1, null);
    }

    private void Taken(IReadOnlyList<PendingStatement> batch)
    {
        _store.MarkSent([.. batch.Select(s => s.Id)], _clock.GetUtcNow());
        Interlocked.Add(ref _sent, batch.Count);
    }

    /// <summary>The status of a batch the store answered for good or bad, or why it could not be sent now.</summary>
    private async Task<(HttpStatusCode Status, string? Problem)> PostAsync(IReadOnlyList<PendingStatement> batch, CancellationToken token)
    {
        var body = new StringBuilder("[");
        for (int i = 0; i < batch.Count; i++) body.Append(i > 0 ? "," : "").Append(batch[i].Body);
        body.Append(']');
        using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
        try
        {
            using var response = await _http.PostAsync(_endpoint.Statements, content, token);
            var status = response.StatusCode;
            if ((int)status >= 500 || status is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests)
                return (status, $"{_endpoint} answered {(int)status}; the statements wait");
            if (status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                return (status, $"{_endpoint} refused the key and secret ({(int)status}); the statements wait");
            return (status, null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is TaskCanceledException && !token.IsCancellationRequested))
        {
            return (0, $"{_endpoint} cannot be reached ({Line(e)}); the statements wait");
        }
    }

    private static string Line(Exception e) => e is TaskCanceledException ? "no answer in time" : e.Message.Split('\n')[0];

    /// <summary>Ends the rounds begun by <see cref="Start"/> (a round under way is cut short; what it did not send waits).</summary>
    public void Stop()
    {
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }

    public void Dispose()
    {
        Stop();
        _http.Dispose();
        _stop.Dispose();
    }
}
