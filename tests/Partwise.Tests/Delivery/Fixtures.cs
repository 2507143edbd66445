using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Downloads;
using Partwise.Host.Logging;
using Partwise.Host.Packages.Demo;
using Partwise.Tests.Support;

namespace Partwise.Tests.Delivery;

/// <summary>Worlds with downloads, and the waits and files the delivery tests share.</summary>
public static class Fixtures
{
    /// <summary>A generous guard so that a broken transfer fails the test instead of hanging it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static World World(out MemoryLogSink log, DownloadSettings? downloads = null, string? sceneJson = null, string? packages = null)
    {
        var options = new WorldOptions
        {
            Registry = TestWorld.Registry,
            ContentRoot = Repo.Content,
            Downloads = downloads ?? new DownloadSettings(),
            Variables = packages is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["packages"] = packages },
        };
        var world = TestWorld.Create(out log, options);
        if (sceneJson is not null) world.ReplaceScene(new SceneLoader(options.Registry, options.Variables).Load(sceneJson, "test.scene.json"));
        return world;
    }

    /// <summary>Steps frames, letting transfers run between them, until the condition holds.</summary>
    public static void RunUntil(this World world, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience) throw new TimeoutException("the world did not reach the expected state");
            world.Step();
            world.Downloads.WaitForProgress(TimeSpan.FromMilliseconds(5));
        }
    }

    /// <summary>Runs the first frame (where loaders start), then steps until every request is published and every task has ended.</summary>
    public static void Settle(this World world)
    {
        world.Step();
        world.RunUntil(() => world.Downloads.InFlight == 0 && world.Tasks.Count == 0);
    }

    /// <summary>
    /// A loopback port with nothing listening on it, held for as long as the socket lives: bound but
    /// not listening, so connections are refused and no other test's server can take the port meanwhile.
    /// </summary>
    public static Socket ClosedPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    public static byte[] Png() => Partwise.Vision.Imaging.Png.Encode(2, 2, (x, y) => 0xFF0000FFu);

    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    /// <summary>A scene with the given loaders (type and fields) and objects named as anchors.</summary>
    public static string Scene(IEnumerable<string> anchors, params (string Type, string Fields)[] loaders)
    {
        var anchorJson = string.Join(",", anchors.Select((a, i) => $$"""{ "id": "anchor{{i}}", "name": "{{a}}" }"""));
        var loaderJson = string.Join(",", loaders.Select((l, i) => $$"""{ "id": "loader{{i}}", "name": "{{l.Type}} {{i}}", "components": [ { "type": "{{l.Type}}", "fields": {{l.Fields}} } ] }"""));
        return $$"""{ "name": "t", "objects": [ {{anchorJson}}{{(anchorJson.Length > 0 && loaderJson.Length > 0 ? "," : "")}}{{loaderJson}} ] }""";
    }

    public static string Url(string url) => $$"""{ "url": "{{url}}" }""";

    internal static string DemoFileOf(string asset) => DemoPackages.Files.First(f => f.Assets.Contains(asset)).File;
}
