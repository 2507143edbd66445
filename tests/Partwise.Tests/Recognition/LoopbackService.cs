using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Partwise.Desktop.Server;
using Partwise.Host.Tracking;
using Partwise.Vision.Targets;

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

    /// <summary>How long a request may take in the tests' settings: on a clock that stands still unless the test moves it.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Settings that wait for every answer. A request times out only when the test moves the clock
    /// past <see cref="Timeout"/>; a slow machine makes nothing late, and the real-time wait for answers
    /// in flight (the timeout and a little) only ends a run that hangs.
    /// </summary>
    public static RecognitionSettings SettingsFor(Uri address, string? key = Key, TimeProvider? clock = null) => new()
    {
        ServiceAddress = address,
        AccessKey = key,
        AwaitAnswers = true,
        Timeout = Timeout,
        Clock = clock ?? new FakeTimeProvider(),
    };

    public RecognitionSettings Settings(string? key = Key, TimeProvider? clock = null) => SettingsFor(Address, key, clock);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
