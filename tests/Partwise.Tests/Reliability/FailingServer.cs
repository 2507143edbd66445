using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Partwise.Desktop.Server;
using Partwise.Host.Packages.Demo;
using Partwise.Vision.Targets;

namespace Partwise.Tests.Reliability;

/// <summary>
/// A package server on a free loopback port whose /fault/ paths misbehave on purpose (reset,
/// stall, too large, endless, 500 then 200, redirect to a file), beside a bare socket server
/// that sends a Content-Length the body does not match, and the real recognition endpoint.
/// Both count the connections they accept, so a test can see that none stays open.
/// </summary>
public sealed class FailingServer : IAsyncDisposable
{
    public const string Key = "reliability-key-51c0e2";

    /// <summary>Bytes the /fault/too-big path sends; set the body limit below it.</summary>
    public const int TooBigBytes = 1024 * 1024;

    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly TcpListener _raw = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private PackageServer _server = null!;
    private Task _rawLoop = Task.CompletedTask;

    private FailingServer(string folder) => Folder = folder;

    public string Folder { get; }

    public string BaseUrl => _server.BaseUrl;

    public int Port => _server.Port;

    /// <summary>The port of the bare socket server (paths /short/FILE and /long/FILE).</summary>
    public int RawPort { get; private set; }

    public Uri RecognitionAddress => new(BaseUrl);

    public string Url(string path) => $"{BaseUrl}/{path}";

    public string RawUrl(string path) => $"http://127.0.0.1:{RawPort}/{path}";

    public static async Task<FailingServer> StartAsync()
    {
        var server = new FailingServer(Directory.CreateTempSubdirectory("partwise-failing-").FullName);
        DemoPackages.WriteTo(server.Folder);
        var database = RecognitionDatabase.LoadFolder(Path.Combine(Support.Repo.Content, "targets"));
        server._server = await PackageServer.StartAsync(server.Folder, configure: app =>
        {
            server.Map(app);
            RecognitionEndpoint.Map(app, database, Key);
        });
        server._raw.Start();
        server.RawPort = ((IPEndPoint)server._raw.LocalEndpoint).Port;
        server._rawLoop = server.ServeRawAsync();
        return server;
    }

    private void Map(WebApplication app)
    {
        app.MapGet("/fault/reset/{file}", async (HttpContext c) =>
        {
            c.Response.ContentLength = 100_000;
            await c.Response.Body.WriteAsync(new byte[2000]);
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
        app.MapGet("/fault/stall-headers/{file}", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        app.MapGet("/fault/stall-body/{file}", async (HttpContext c) =>
        {
            c.Response.ContentLength = 10_000;
            await c.Response.Body.WriteAsync(new byte[100], c.RequestAborted);
            await c.Response.Body.FlushAsync(c.RequestAborted);
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        app.MapGet("/fault/too-big/{file}", async (HttpContext c) =>
        {
            c.Response.ContentLength = TooBigBytes;
            await c.Response.Body.WriteAsync(new byte[TooBigBytes], c.RequestAborted);
        });
        app.MapGet("/fault/endless/{file}", async (HttpContext c) =>
        {
            var chunk = new byte[64 * 1024];
            while (!c.RequestAborted.IsCancellationRequested) await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        });
        // The first request to each path fails, every later one is served.
        app.MapGet("/fault/flaky/{file}", async (HttpContext c, string file) =>
        {
            if (_hits.AddOrUpdate(c.Request.Path.Value!, 1, (_, n) => n + 1) == 1) { c.Response.StatusCode = 500; return; }
            c.Response.ContentType = "model/gltf-binary";
            await c.Response.SendFileAsync(Path.Combine(Folder, Path.GetFileName(file)));
        });
        app.MapGet("/fault/to-file/{file}", (HttpContext c) => c.Response.Redirect("file:///etc/hostname"));
        app.MapGet("/fault/redirect", (HttpContext c) => c.Response.Redirect(c.Request.Query["to"].ToString()));
    }

    /// <summary>
    /// Answers GET /short/FILE with a Content-Length 1000 bytes above the file's size and
    /// /long/FILE with one 1000 bytes below it, then closes the connection.
    /// </summary>
    private async Task ServeRawAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _raw.AcceptSocketAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(async () =>
            {
                using (socket)
                {
                    var buffer = new byte[4096];
                    int n = await socket.ReceiveAsync(buffer, SocketFlags.None);
                    string[] request = Encoding.ASCII.GetString(buffer, 0, n).Split(' ');
                    string[] parts = request.Length > 1 ? request[1].Trim('/').Split('/') : [];
                    string file = Path.Combine(Folder, Path.GetFileName(parts.Length == 2 ? parts[1] : "missing"));
                    byte[] body = File.Exists(file) ? await File.ReadAllBytesAsync(file) : [];
                    int announced = body.Length + (parts[0] == "short" ? 1000 : -1000);
                    string head = string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 200 OK\r\nContent-Type: model/gltf-binary\r\nContent-Length: {announced}\r\nConnection: close\r\n\r\n");
                    await socket.SendAsync(Encoding.ASCII.GetBytes(head), SocketFlags.None);
                    await socket.SendAsync(body, SocketFlags.None);
                    socket.Shutdown(SocketShutdown.Both);
                }
            });
        }
    }

    /// <summary>Established TCP connections from or to either server's port, as the kernel lists them.</summary>
    public int OpenConnections() => TcpTable.Established(Port) + TcpTable.Established(RawPort);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _raw.Stop();
        await _rawLoop;
        await _server.DisposeAsync();
        _stop.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Reads the kernel's TCP tables (Linux), to count connections on a port without help from the code under test.</summary>
internal static class TcpTable
{
    private const string EstablishedState = "01";

    /// <summary>Established connections whose local or remote end is the loopback port; 0 where the tables do not exist.</summary>
    public static int Established(int port)
    {
        int count = 0;
        foreach (string table in (string[])["/proc/net/tcp", "/proc/net/tcp6"])
        {
            if (!File.Exists(table)) continue;
            foreach (string line in File.ReadLines(table).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 4 || f[3] != EstablishedState) continue;
                if (PortOf(f[1]) == port || PortOf(f[2]) == port) count++;
            }
        }
        return count;
    }

    private static int PortOf(string endpoint) => int.Parse(endpoint[(endpoint.IndexOf(':') + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
