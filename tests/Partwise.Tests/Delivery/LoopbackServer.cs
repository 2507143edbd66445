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
        AddLinksAndDotNames();
        _server = await PackageServer.StartAsync(Folder, configure: Map);
    }

    /// <summary>A folder beside the served one, which links inside the served folder point into.</summary>
    public string Outside => Folder + "-outside";

    /// <summary>
    /// Links to a file and a folder outside the served folder and to a file inside it, a dot
    /// folder, and a plain subfolder holding a copy of a package.
    /// </summary>
    private void AddLinksAndDotNames()
    {
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "secret.glb"), "outside the served folder");
        File.CreateSymbolicLink(Path.Combine(Folder, "link-outside.glb"), Path.Combine(Outside, "secret.glb"));
        Directory.CreateSymbolicLink(Path.Combine(Folder, "linked-folder"), Outside);
        File.CreateSymbolicLink(Path.Combine(Folder, "link-inside.glb"), Path.Combine(Folder, "lid.glb"));
        Directory.CreateDirectory(Path.Combine(Folder, ".dotdir"));
        File.Copy(Path.Combine(Folder, "lid.glb"), Path.Combine(Folder, ".dotdir", "lid.glb"));
        Directory.CreateDirectory(Path.Combine(Folder, "plain"));
        File.Copy(Path.Combine(Folder, "lid.glb"), Path.Combine(Folder, "plain", "lid.glb"));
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
        app.MapGet("/test/trickle", async (HttpContext c) =>
        {
            // Never idle for long, never done: one byte now and then.
            c.Response.ContentLength = 10_000;
            while (!c.RequestAborted.IsCancellationRequested)
            {
                await c.Response.Body.WriteAsync(new byte[1], c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                await Task.Delay(50, c.RequestAborted);
            }
        });
        app.MapGet("/test/unannounced/{file}", async (HttpContext c, string file) =>
        {
            // No length announced: the body goes out in pieces of an odd size.
            byte[] bytes = await File.ReadAllBytesAsync(Path.Combine(Folder, Path.GetFileName(file)));
            for (int at = 0; at < bytes.Length; at += 7777)
            {
                await c.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(7777, bytes.Length - at)), c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
            }
        });
        app.MapGet("/test/to-file", (HttpContext c) => c.Response.Redirect("file:///etc/hostname"));
        app.MapGet("/test/to-package", (HttpContext c) => c.Response.Redirect("/enclosure-core.glb"));
        app.MapGet("/test/loop", (HttpContext c) => c.Response.Redirect("/test/loop"));
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        foreach (string folder in (string[])[Folder, Outside])
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
