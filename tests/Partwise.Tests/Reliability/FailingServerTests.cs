using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Downloads;
using Partwise.Host.Logging;
using Partwise.Host.Tracking;
using Partwise.Tests.Delivery;
using Partwise.Tests.Support;
using Xunit.Abstractions;

namespace Partwise.Tests.Reliability;

/// <summary>
/// The 26 loaders and the recognition service run at once against a server that misbehaves on
/// purpose on half of the addresses: each loader with a fault logs its one line, the others
/// attach their clones, recognition still works, no frame waits for the network, and nothing
/// stays open afterwards. The idle limit runs on a clock the test moves by hand, and only once
/// every other transfer has ended, so a slow machine never turns a fault into another one.
/// </summary>
public sealed class FailingServerTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(500);

    /// <summary>A guard against a hang, not a goal: the run takes about a second.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private static DownloadSettings Tight(TimeProvider clock) => new()
    {
        IdleReadTimeout = Idle,
        MaxBodyBytes = 256 * 1024,
        Clock = clock,
    };

    /// <summary>The faults that end only when the idle limit is reached.</summary>
    private static readonly string[] Stalls = ["B_10", "B_11"];

    /// <summary>Which loader meets which fault, and the pattern its log line must match (URL appended).</summary>
    private static readonly Dictionary<string, (string Fault, string Line)> Faults = new()
    {
        ["B_1"] = ("flaky", @"^HTTP 500 Internal Server Error"),
        ["B_2"] = ("flaky", @"^HTTP 500 Internal Server Error"),
        ["B_6"] = ("refused", @"^the connection was refused"),
        ["B_9"] = ("reset", @"^the connection (was reset|closed before the whole body arrived|closed after 2000 of 100000 bytes)"),
        ["B_10"] = ("stall-headers", @"^no data for 0\.5 s, timed out"),
        ["B_11"] = ("stall-body", @"^no data for 0\.5 s, timed out"),
        ["B_12"] = ("too-big", @"^the body is larger than the limit of 262144 bytes"),
        ["B_13"] = ("endless", @"^the body is larger than the limit of 262144 bytes"),
        ["B_14"] = ("short", @"^the connection closed (before the whole body arrived|after \d+ of \d+ bytes)"),
        ["B_15"] = ("long", @"^not a valid asset package: "),
        ["B_16"] = ("to-file", @"^a redirect to a 'file:' address was refused"),
        ["LoadAssetBundle5"] = ("missing", @"^HTTP 404 Not Found"),
        ["BundleWebLoader"] = ("reset", @"^Failed to download AssetBundle!$"),
    };

    /// <summary>Every loader class with its asset and anchor (the bundle loader clones to the top, under no anchor).</summary>
    private static IEnumerable<(string Loader, string Asset, string? Anchor)> Loaders() =>
        LoaderTests.Table.Select(row => ((string)row[0], (string)row[1], (string?)row[2])).Append(("BundleWebLoader", "BundledObject", null));

    private static string FaultOf(string loader) => Faults.TryGetValue(loader, out var f) ? f.Fault : "ok";

    private static string UrlFor(FailingServer server, string fault, string file, int closedPort) => fault switch
    {
        "ok" => server.Url(file),
        "refused" => $"http://127.0.0.1:{closedPort}/{file}",
        "short" or "long" => server.RawUrl($"{fault}/{file}"),
        "missing" => server.Url("missing.glb"),
        _ => server.Url($"fault/{fault}/{file}"),
    };

    private static string Scene(FailingServer server, Dictionary<string, string> urls)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Content, "scenes", "recognition-check.scene.json")),
            documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        var objects = scene["objects"]!.AsArray();
        int i = 0;
        foreach (var anchor in Loaders().Select(l => l.Anchor).OfType<string>().Distinct())
            objects.Add(new JsonObject { ["id"] = $"anchor-{i++}", ["name"] = anchor });
        foreach (var (loader, _, _) in Loaders())
        {
            var fields = loader == "BundleWebLoader" ? new JsonObject { ["bundleUrl"] = urls[loader] } : new JsonObject { ["url"] = urls[loader] };
            objects.Add(new JsonObject { ["id"] = $"loader-{loader}", ["components"] = new JsonArray(new JsonObject { ["type"] = loader, ["fields"] = fields }) });
        }
        return scene.ToJsonString();
    }

    [Fact]
    public async Task Loaders_and_recognition_against_a_misbehaving_server()
    {
        await using var server = await FailingServer.StartAsync();
        using var closed = Fixtures.ClosedPort(out int closedPort);
        var urls = Loaders().ToDictionary(l => l.Loader, l => UrlFor(server, FaultOf(l.Loader), Fixtures.DemoFileOf(l.Asset), closedPort));
        var clock = new FakeTimeProvider();
        var options = new WorldOptions
        {
            Registry = TestWorld.Registry,
            ContentRoot = Repo.Content,
            Downloads = Tight(clock),
            // Recognition's own limit runs on the real clock: as long as the guard, so a slow machine does not reach it.
            Recognition = new RecognitionSettings { ServiceAddress = server.RecognitionAddress, AccessKey = FailingServer.Key, Timeout = Patience },
        };
        var world = TestWorld.Create(out var log, options);
        world.ReplaceScene(new SceneLoader(options.Registry).Load(Scene(server, urls), "failing.scene.json"));
        var cloud = world.FindById("cloud")!.GetComponent<CloudRecognition>()!;
        var stalled = Stalls.Select(l => urls[l]).Order().ToList();

        var longest = TimeSpan.Zero;
        bool asked = false;
        int peakConnections = 0;
        var guard = Stopwatch.StartNew();
        void Frame()
        {
            long start = Stopwatch.GetTimestamp();
            world.Step();
            var took = Stopwatch.GetElapsedTime(start);
            if (took > longest) longest = took;
            peakConnections = Math.Max(peakConnections, server.OpenConnections());
            if (!asked && cloud.IsScanning)
            {
                world.Tracking.Recognise("ar1_target");
                asked = true;
            }
            Assert.True(guard.Elapsed < Patience, "the run did not settle: " + string.Join(" | ", log.Texts));
            world.Downloads.WaitForProgress(TimeSpan.FromMilliseconds(5));
        }

        // Everything but the two stalls ends with the clock standing still; the frames go on
        // meanwhile, so no frame waits for a transfer.
        bool OnlyStallsLeft() => world.Downloads.Active.Where(p => !p.IsDone).Select(p => p.Url).Order().SequenceEqual(stalled);
        do Frame();
        while (world.Frame < 3 || !OnlyStallsLeft() || world.Tasks.Count > Stalls.Length || world.Tracking.InFlight > 0 || cloud.Enabled);
        Assert.Equal(Stalls.Length, world.Tasks.Waiting);

        // Then the clock moves past the idle limit until the stalls end as well.
        do
        {
            clock.Advance(Idle);
            Frame();
        }
        while (world.Tasks.Count > 0 || world.Downloads.InFlight > 0);
        output.WriteLine($"{world.Frame} frames in {guard.Elapsed.TotalSeconds:0.0} s; longest frame {longest.TotalMilliseconds:0} ms; at most {peakConnections} connections open");

        // Each fault is one line of its loader; the flaky address fails once and serves the second loader.
        var lines = log.Texts.ToList();
        foreach (var (loader, asset, anchor) in Loaders())
        {
            if (Faults.TryGetValue(loader, out var fault) && fault.Fault != "flaky")
            {
                string line = Assert.Single(lines, l => Regex.IsMatch(l, fault.Line) && (loader == "BundleWebLoader" || l.EndsWith($"({urls[loader]})", StringComparison.Ordinal)));
                lines.Remove(line);
            }
            else if (fault.Fault != "flaky")
            {
                var under = anchor is null ? world.Roots : world.Find(anchor)!.Transform.Children.Select(c => c.SceneObject);
                Assert.True(under.Any(o => o.Name == asset), $"{loader} did not attach {asset} under {anchor ?? "the top"}");
            }
        }
        string flakyLine = Assert.Single(lines, l => l.StartsWith("HTTP 500", StringComparison.Ordinal));
        Assert.EndsWith($"({urls["B_1"]})", flakyLine);
        lines.Remove(flakyLine);
        Assert.Single(["1_gia_klono", "2_gia_klono"], a => world.Find(a)!.Transform.Children.Count == 1);
        Assert.Equal(["Cloud Reco initialized"], lines);
        Assert.Single(world.Tracking.Finder.Tracked);

        // The count is real where the kernel lists connections: it saw the run's own.
        if (File.Exists("/proc/net/tcp")) Assert.True(peakConnections > 0);
        world.Dispose();
        var settle = Stopwatch.StartNew();
        while ((world.Downloads.OpenTransfers > 0 || world.Tracking.InFlight > 0 || server.OpenConnections() > 0) && settle.Elapsed < TimeSpan.FromSeconds(15))
            Thread.Sleep(20);
        Assert.Equal((0, 0, 0), (world.Downloads.OpenTransfers, world.Tracking.InFlight, server.OpenConnections()));
    }
}
