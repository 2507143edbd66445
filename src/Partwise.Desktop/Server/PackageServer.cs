using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Partwise.Desktop.Server;

/// <summary>
/// Serves the files of one folder over HTTP: .glb as model/gltf-binary, with ETag,
/// Last-Modified and range requests; nothing outside the folder, nothing under a dot name, no
/// symbolic links, no listings (<see cref="PlainFileProvider"/>).
/// Other modules add endpoints through the <c>configure</c> hook of <see cref="StartAsync"/>.
/// </summary>
internal sealed class PackageServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly PlainFileProvider? _files;

    private PackageServer(WebApplication app, PlainFileProvider? files, string baseUrl, int port)
    {
        _app = app;
        _files = files;
        BaseUrl = baseUrl;
        Port = port;
    }

    /// <summary>The address of the folder's root, without a trailing slash, such as http://127.0.0.1:8765.</summary>
    public string BaseUrl { get; }

    /// <summary>The port bound (a free one when 0 was asked for).</summary>
    public int Port { get; }

    /// <summary>Whether the server listens on a loopback address only.</summary>
    public static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);

    /// <summary>Starts serving <paramref name="folder"/> (nothing: only what <paramref name="configure"/> maps) on <paramref name="host"/>:<paramref name="port"/> (0: a free port).</summary>
    public static async Task<PackageServer> StartAsync(string? folder, string host = "127.0.0.1", int port = 0,
        Action<WebApplication>? configure = null, CancellationToken cancel = default)
    {
        string root = Path.GetFullPath(folder ?? AppContext.BaseDirectory);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the folder to serve does not exist: {root}");
        if (!IPAddress.TryParse(host, out var address))
        {
            if (!host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"'{host}' is not an IP address or localhost", nameof(host));
            address = IPAddress.Loopback;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, EnvironmentName = "Production" });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, NoSignalLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
        var app = builder.Build();

        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".glb"] = "model/gltf-binary";
        types.Mappings[".gltf"] = "model/gltf+json";
        configure?.Invoke(app);
        var files = folder is null ? null : new PlainFileProvider(root);
        if (files is not null)
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = files,
                ContentTypeProvider = types,
                ServeUnknownFileTypes = false,
            });
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            files?.Dispose();
            throw;
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int boundPort = new Uri(bound).Port;
        string hostText = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return new PackageServer(app, files, $"http://{hostText}:{boundPort}", boundPort);
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _files?.Dispose();
    }
}
