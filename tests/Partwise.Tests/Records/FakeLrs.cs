using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Partwise.Tests.Records;

/// <summary>
/// A learning record store for the tests, over plain HTTP/1.1 on a loopback port: it keeps each
/// statement by its id, as a store does, and can be killed after taking a batch but before answering it.
/// </summary>
internal sealed class FakeLrs : IAsyncDisposable
{
    private TcpListener? _listener;
    private CancellationTokenSource _stop = new();

    public FakeLrs(int port = 0) => Start(port);

    public int Port { get; private set; }

    public Uri Address => new($"http://127.0.0.1:{Port}/xapi/");

    /// <summary>Statements kept, by id.</summary>
    public ConcurrentDictionary<string, string> Kept { get; } = new();

    /// <summary>How many times each id arrived, answered or not.</summary>
    public ConcurrentDictionary<string, int> Arrivals { get; } = new();

    public ConcurrentQueue<string> Headers { get; } = new();

    /// <summary>The request number (from 1) after whose body the store dies without answering; 0: never.</summary>
    public int DieAfterRequest { get; set; }

    /// <summary>Ids the store refuses with 400 (a batch with one of them is refused whole).</summary>
    public HashSet<string> Refuse { get; } = [];

    private int _requests;
    private readonly ConcurrentBag<TcpClient> _clients = [];

    private void Start(int port)
    {
        _stop = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        var listener = _listener;
        var token = _stop.Token;
        // Threads of its own: a test process busy with other tests must not keep it from answering.
        new Thread(() =>
        {
            try
            {
                while (!token.IsCancellationRequested)
                {
                    var client = listener.AcceptTcpClient();
                    _clients.Add(client);
                    new Thread(() => Serve(client, token)) { IsBackground = true }.Start();
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
        })
        { IsBackground = true, Name = "fake record store" }.Start();
    }

    /// <summary>The store goes away: the port stops listening and open connections are cut.</summary>
    public void Kill()
    {
        _stop.Cancel();
        _listener?.Stop();
        foreach (var client in _clients) client.Dispose();
        _clients.Clear();
    }

    /// <summary>The store comes back on the same port.</summary>
    public void Restart() => Start(Port);

    private void Serve(TcpClient client, CancellationToken token)
    {
        using var _ = client;
        var stream = client.GetStream();
        var buffer = new List<byte>();
        var chunk = new byte[65536];
        try
        {
            while (!token.IsCancellationRequested)
            {
                int headEnd;
                while ((headEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray())) < 0)
                {
                    int n = stream.Read(chunk);
                    if (n == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, n));
                }
                string head = Encoding.ASCII.GetString([.. buffer.Take(headEnd)]);
                Headers.Enqueue(head);
                int length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(l => int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
                while (buffer.Count < headEnd + 4 + length)
                {
                    int n = stream.Read(chunk);
                    if (n == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, n));
                }
                string body = Encoding.UTF8.GetString([.. buffer.Skip(headEnd + 4).Take(length)]);
                buffer.RemoveRange(0, headEnd + 4 + length);
                int request = Interlocked.Increment(ref _requests);
                var statements = JsonNode.Parse(body)!.AsArray().Select(s => s!.AsObject()).ToList();
                var ids = statements.Select(s => (string)s["id"]!).ToList();
                foreach (string id in ids) Arrivals.AddOrUpdate(id, 1, (_, n) => n + 1);
                if (ids.Any(Refuse.Contains))
                {
                    Answer(stream, "400 Bad Request", "{\"error\":\"refused\"}");
                    continue;
                }
                foreach (var s in statements) Kept.TryAdd((string)s["id"]!, s.ToJsonString());
                if (request == DieAfterRequest)
                {
                    // Taken, never answered: the connection is cut and the store is gone.
                    client.Client.LingerState = new LingerOption(true, 0);
                    Kill();
                    return;
                }
                Answer(stream, "200 OK", new JsonArray([.. ids.Select(id => (JsonNode)id)]).ToJsonString());
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    private static void Answer(NetworkStream stream, string status, string json)
    {
        byte[] body = Encoding.UTF8.GetBytes(json);
        byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nX-Experience-API-Version: 1.0.3\r\nContent-Length: {body.Length}\r\n\r\n");
        stream.Write(head);
        stream.Write(body);
    }

    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            int j = 0;
            while (j < pattern.Length && data[i + j] == pattern[j]) j++;
            if (j == pattern.Length) return i;
        }
        return -1;
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        _stop.Dispose();
        return ValueTask.CompletedTask;
    }
}
