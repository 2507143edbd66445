using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Partwise.Desktop.Server;
using Partwise.Host.Packages.Demo;
using Partwise.Host.Packages.Gltf;

namespace Partwise.Tests.Delivery;

/// <summary>
/// A real package server on a free loopback port, serving the demo packages and a few fixture
/// files, plus endpoints that misbehave on purpose (stall, reset, redirect away).
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private PackageServer? _server;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "partwise-delivery-" + Guid.NewGuid().ToString("N"));

    public string BaseUrl => _server!.BaseUrl;

    public string Url(string path) => $"{BaseUrl}/{path.TrimStart('/')}";

    /// <summary>How many requests reached a path.</summary>
    public int Hits(string path) => _hits.GetValueOrDefault("/" + path.TrimStart('/'));

    public async Task InitializeAsync()
    {
        DemoPackages.WriteTo(Folder);
        File.WriteAllBytes(Path.Combine(Folder, "not-a-package.glb"), "this is plain text, not a package"u8.ToArray());
        File.WriteAllBytes(Path.Combine(Folder, "empty-package.glb"), new GlbWriter().ToBytes());
        File.WriteAllBytes(Path.Combine(Folder, "texture-only.glb"), new GlbWriter().AddImage("B1", Fixtures.Png()).AddImage("asmbox1", Fixtures.Png()).ToBytes());
        File.WriteAllBytes(Path.Combine(Folder, "big.glb"), new byte[3 * 1024 * 1024]);
        _server = await PackageServer.StartAsync(Folder, configure: Map);
    }

    private void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            _hits.AddOrUpdate(context.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(context);
        });
        app.MapGet("/test/stall-headers", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        app.MapGet("/test/stall-body", async (HttpContext c) =>
        {
            c.Response.ContentLength = 10_000;
            await c.Response.Body.WriteAsync(new byte[100], c.RequestAborted);
            await c.Response.Body.FlushAsync(c.RequestAborted);
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        app.MapGet("/test/reset", async (HttpContext c) =>
        {
            c.Response.ContentLength = 100_000;
            await c.Response.Body.WriteAsync(new byte[1000]);
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
        app.MapGet("/test/endless", async (HttpContext c) =>
        {
            // No length announced: only the running count can stop it.
            var chunk = new byte[64 * 1024];
            while (!c.RequestAborted.IsCancellationRequested) await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        });
        app.MapGet("/test/to-file", (HttpContext c) => c.Response.Redirect("file:///etc/hostname"));
        app.MapGet("/test/to-package", (HttpContext c) => c.Response.Redirect("/enclosure-core.glb"));
        app.MapGet("/test/loop", (HttpContext c) => c.Response.Redirect("/test/loop"));
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
