/*
 * Exercises the download service through real transfers from a loopback server: successful
 * packages, failures, limits, cancellation and disposal. Transfers run in the background, but a
 * request shows its result only once a frame starts, so tests step the world, mostly through
 * RunUntil, before they read it. Time limits are driven by a fake clock, while the waits for real
 * network work are bounded by Fixtures.Patience. The server is shared by the tests of the class,
 * whereas each test builds its own world.
 */
using Microsoft.Extensions.Time.Testing;
using Partwise.Host.Downloads;
using Partwise.Host.Scene;

namespace Partwise.Tests.Delivery;

public sealed class DownloadServiceTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(400);

    /// <summary>Small limits on a clock that moves only when a test moves it, so no limit is reached by a slow machine.</summary>
    private static DownloadSettings Tight(FakeTimeProvider clock) => new()
    {
        IdleReadTimeout = Idle,
        MaxBodyBytes = 1024 * 1024,
        Clock = clock,
    };

    /// <summary>
    /// Returns the request after its world has been disposed, so callers can read the outcome but
    /// cannot step any further. The wait ends at IsDone for success and failure alike; telling them
    /// apart is left to the caller.
    /// </summary>
    private DownloadRequest Fetch(string url, DownloadSettings? settings = null)
    {
        using var world = Fixtures.World(out _, settings);
        var request = world.Downloads.Request(url);
        world.RunUntil(() => request.IsDone);
        Assert.Equal(0, world.Downloads.InFlight);
        return request;
    }

    [Fact]
    public void A_package_arrives_decoded_with_its_progress()
    {
        var request = Fetch(server.Url("enclosure-core.glb"));
        Assert.Null(request.Error);
        Assert.Equal(["B1", "B2", "B3", "B4", "B5", "B7", "B8"], request.Package!.GetAllAssetNames());
        long size = new FileInfo(Path.Combine(server.Folder, "enclosure-core.glb")).Length;
        // Both counts must equal the file's size on disk: what was received, and the total the
        // server announced.
        Assert.Equal(size, request.BytesReceived);
        Assert.Equal(size, request.TotalBytes);
    }

    [Fact]
    public void A_package_of_unannounced_length_arrives_decoded_and_gives_its_bytes_back()
    {
        using var world = Fixtures.World(out _);
        var request = world.Downloads.Request(server.Url("test/unannounced/enclosure-core.glb"));
        world.RunUntil(() => request.IsDone);
        Assert.Null(request.Error);
        Assert.Null(request.TotalBytes);
        Assert.Contains("B1", request.Package!.GetAllAssetNames());
        // With no announced length, the space for the body has to be claimed without knowing its
        // size; zero here shows that whatever was claimed has been returned.
        Assert.Equal(0, world.Downloads.BytesInFlight);
    }

    [Fact]
    public void Results_appear_only_at_a_frame_boundary()
    {
        using var world = Fixtures.World(out _);
        var request = world.Downloads.Request(server.Url("lid.glb"));
        // The transfer may finish at any time on its own thread; the request shows it only after a frame starts.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (world.Downloads.OpenTransfers > 0 && clock.Elapsed < Fixtures.Patience) Thread.Sleep(5);
        // The wait above avoids RunUntil on purpose: that helper steps frames, and a frame would
        // publish the result before this check.
        Assert.False(request.IsDone);
        Assert.Null(request.Package);
        world.Step();
        Assert.True(request.IsDone);
        Assert.NotNull(request.Package);
    }

    /// <summary>Each misbehaving path and the pattern its error text must match.</summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing.glb", @"^HTTP 404 Not Found \(http://127\.0\.0\.1:\d+/missing\.glb\)$" },
        { "not-a-package.glb", "^not a valid asset package: it does not start with the binary glTF signature" },
        // An abort mid-body reaches the client as a reset or as an early end, by timing.
        { "test/reset", "^the connection (was reset|closed before the whole body arrived|closed after 1000 of 100000 bytes)" },
        { "big.glb", "^the body is larger than the limit of 1048576 bytes" },
        { "test/endless", "^the body is larger than the limit of 1048576 bytes" },
        { "test/to-file", "^a redirect to a 'file:' address was refused" },
        { "test/loop", "^more than 8 redirects" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transfer_ends_with_a_short_error_text(string path, string pattern)
    {
        // The fake clock is never advanced, so no timeout can be the cause of these failures. The
        // body limit from Tight is 1024 * 1024 = 1048576 bytes, the number the patterns expect.
        var request = Fetch(server.Url(path), Tight(new FakeTimeProvider()));
        Assert.Matches(pattern, request.Error);
        Assert.DoesNotContain('\n', request.Error!);
        Assert.Null(request.Package);
    }

    [Theory]
    [InlineData("test/stall-headers")]
    [InlineData("test/stall-body")]
    public void A_transfer_that_stalls_ends_after_the_idle_limit(string path)
    {
        var clock = new FakeTimeProvider();
        using var world = Fixtures.World(out _, Tight(clock));
        var request = world.Downloads.Request(server.Url(path));
        // Each move of the clock ends whichever wait for the server is under way by then.
        world.RunUntil(() => { clock.Advance(Idle); return request.IsDone; });
        // The limit of 400 ms appears in the message as 0.4 s. Both paths give the same text,
        // whether the server stalls before the headers or within the body.
        Assert.Equal($"no data for 0.4 s, timed out ({server.Url(path)})", request.Error);
    }

    [Fact]
    public void A_transfer_that_keeps_trickling_ends_at_its_deadline()
    {
        var clock = new FakeTimeProvider();
        // With the idle limit switched off, only the overall deadline can end this transfer. That
        // deadline is not set here, so the default applies.
        using var world = Fixtures.World(out _, new DownloadSettings { IdleReadTimeout = Timeout.InfiniteTimeSpan, Clock = clock });
        string url = server.Url("test/trickle");
        var request = world.Downloads.Request(url);
        // The transfer must be under way before the clock moves; a jump made before its deadline
        // had started counting would not bring it closer.
        world.RunUntil(() => request.BytesReceived > 0);
        // Ten minutes are 600 s, the figure in the expected message.
        clock.Advance(TimeSpan.FromMinutes(10));
        world.RunUntil(() => request.IsDone);
        Assert.Equal($"not finished after 600 s, timed out ({url})", request.Error);
        Assert.Null(request.Package);
    }

    [Fact]
    public void Bodies_together_stay_within_the_bytes_in_flight_and_give_them_back()
    {
        // The shared limit of 1 MiB lies far below the 64 MiB allowed for one body, so the shared
        // limit is the one reached. Even a transfer left running alone hits it, because its body
        // never ends.
        var settings = new DownloadSettings { MaxBytesInFlight = 1024 * 1024, MaxBodyBytes = 64 * 1024 * 1024, Clock = new FakeTimeProvider() };
        using var world = Fixtures.World(out _, settings);
        string url = server.Url("test/endless");
        var endless = Enumerable.Range(0, 3).Select(_ => world.Downloads.Request(url)).ToList();
        world.RunUntil(() => endless.All(r => r.IsDone));
        foreach (var request in endless)
        {
            Assert.StartsWith("the downloads in flight would hold more than the limit of 1048576 bytes; this one stopped after ", request.Error);
            Assert.EndsWith($" bytes ({url})", request.Error);
            Assert.InRange(request.BytesReceived, 0, 1024 * 1024);
        }
        // A leak here would shrink the budget for good and make later downloads fail, which the
        // lid.glb request below would also show.
        Assert.Equal(0, world.Downloads.BytesInFlight);

        // What was given back serves the next transfer.
        var lid = world.Downloads.Request(server.Url("lid.glb"));
        world.RunUntil(() => lid.IsDone);
        Assert.Null(lid.Error);
        Assert.Equal(0, world.Downloads.BytesInFlight);
    }

    [Fact]
    public void A_refused_connection_says_so()
    {
        // The socket stays bound until the test returns, so the port remains closed for the whole
        // fetch.
        using var closed = Fixtures.ClosedPort(out int port);
        var request = Fetch($"http://127.0.0.1:{port}/x.glb");
        Assert.StartsWith("the connection was refused", request.Error);
    }

    [Fact]
    public void A_redirect_to_http_is_followed()
    {
        var request = Fetch(server.Url("test/to-package"));
        Assert.Null(request.Error);
        Assert.Contains("B1", request.Package!.GetAllAssetNames());
    }

    [Theory]
    [InlineData("file:///etc/hostname", "only http and https addresses are downloaded, not 'file:'")]
    [InlineData("ftp://127.0.0.1/x.glb", "only http and https addresses are downloaded, not 'ftp:'")]
    [InlineData("not an address", "not a valid address: 'not an address'")]
    [InlineData("", "no address was given")]
    public void Other_schemes_and_bad_addresses_fail_without_a_transfer(string url, string expected)
    {
        using var world = Fixtures.World(out _);
        var request = world.Downloads.Request(url);
        // A bad address opens no transfer, yet the request still waits for a frame to report its
        // error. Callers thus meet the same timing as with a real download.
        Assert.Equal(0, world.Downloads.OpenTransfers);
        Assert.False(request.IsDone);
        world.Step();
        Assert.True(request.IsDone);
        Assert.StartsWith(expected, request.Error);
    }

    [Fact]
    public void Releasing_cancels_the_transfer_and_frees_the_package()
    {
        using var world = Fixtures.World(out _);
        var stalled = world.Downloads.Request(server.Url("test/stall-body"));
        var done = world.Downloads.Request(server.Url("lid.glb"));
        world.RunUntil(() => done.IsDone);
        // Kept in a local because Release clears done.Package, and the package's own state is
        // checked afterwards.
        var package = done.Package!;

        stalled.Release();
        done.Release();
        world.RunUntil(() => world.Downloads.OpenTransfers == 0);
        Assert.Equal(0, world.Downloads.InFlight);
        // A cancelled request does not become done, so code that waits for IsDone alone would wait
        // forever after a release.
        Assert.False(stalled.IsDone);
        Assert.Null(done.Package);
        Assert.False(package.IsAlive);
        Assert.False(world.IsAlive(done));
        Assert.Empty(world.Downloads.Active);
    }

    [Fact]
    public void Each_request_is_its_own_transfer_and_package()
    {
        using var world = Fixtures.World(out _);
        string url = server.Url("bracket-left.glb");
        // The server and its hit counts are shared with other tests, so only the difference of two
        // is meaningful.
        int before = server.Hits("bracket-left.glb");
        var a = world.Downloads.Request(url);
        var b = world.Downloads.Request(url);
        world.RunUntil(() => a.IsDone && b.IsDone);
        Assert.Equal(before + 2, server.Hits("bracket-left.glb"));
        Assert.NotSame(a.Package, b.Package);
        Assert.NotSame(a.Package!.LoadAsset("B11"), b.Package!.LoadAsset("B11"));
    }

    [Fact]
    public void Disposing_the_world_cancels_every_transfer()
    {
        var world = Fixtures.World(out _);
        // Taken before the world is disposed, because the service's counters are read afterwards.
        var service = world.Downloads;
        for (int i = 0; i < 3; i++) service.Request(server.Url("test/stall-headers"));
        // Requests are listed as active at once; no frame has run yet.
        Assert.Equal(3, service.Active.Count);
        world.Dispose();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (service.OpenTransfers > 0 && clock.Elapsed < Fixtures.Patience) Thread.Sleep(5);
        Assert.Equal(0, service.OpenTransfers);
    }

    [Fact]
    public void A_released_request_is_no_live_host_object()
    {
        using var world = Fixtures.World(out _);
        // Held as IHostObject so that IsAlive is read through the interface, as code that knows
        // only host objects would read it.
        IHostObject request = world.Downloads.Request(server.Url("lid.glb"));
        Assert.True(request.IsAlive);
        ((DownloadRequest)request).Release();
        Assert.False(request.IsAlive);
    }
}
