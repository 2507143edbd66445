using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Partwise.Desktop.Server;
using Partwise.Host.Tracking;

namespace Partwise.Tests.Recognition;

/// <summary>A real Kestrel server on a free loopback port, serving the recognition endpoint (or a stand-in).</summary>
public sealed class LoopbackService : IAsyncDisposable
{
    public const string Key = "test-key-3f9c1d";

    private readonly WebApplication _app;

    private LoopbackService(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The recognition endpoint over the repository's target database.</summary>
    public static Task<LoopbackService> StartAsync() =>
        StartAsync(app => RecognitionEndpoint.Map(app, RecognitionDatabase.LoadFolder(Path.Combine(Support.Repo.Content, "targets")), Key));

    public static async Task<LoopbackService> StartAsync(Action<IEndpointRouteBuilder> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        map(app);
        await app.StartAsync();
        return new LoopbackService(app, new Uri(app.Urls.First()));
    }

    /// <summary>A loopback address where nothing listens (a port that was free a moment ago).</summary>
    public static Uri ClosedAddress()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}");
    }

    public RecognitionSettings Settings(string? key = Key, TimeSpan? timeout = null) => new()
    {
        ServiceAddress = Address,
        AccessKey = key,
        AwaitAnswers = true,
        Timeout = timeout ?? TimeSpan.FromSeconds(5),
    };

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
