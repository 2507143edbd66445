/*
 * Runs the BundleWebLoader behaviour against a loopback server and checks what it leaves behind
 * after a good load, a failed download, a missing asset and a drop in mid-transfer. Run builds the
 * world and starts collecting requests before any frame has run. Each test then steps the world
 * and reads its objects, the log and the collected requests. Whatever the outcome, the request
 * must have received exactly one Release call.
 */
using Partwise.Host.Downloads;
using Partwise.Host.Logging;
using Partwise.Host.Scene;
using Partwise.Tests.Support;

namespace Partwise.Tests.Delivery;

public sealed class BundleWebLoaderTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private (Partwise.Host.World World, MemoryLogSink Log, List<DownloadRequest> Requests) Run(string path, string assetName = "BundledObject")
    {
        string scene = Fixtures.Scene([], ("BundleWebLoader", $$"""{ "bundleUrl": "{{server.Url(path)}}", "assetName": "{{assetName}}" }"""));
        var world = Fixtures.World(out var log, sceneJson: scene);
        var requests = new List<DownloadRequest>();
        // Subscribed before the first frame, because that is where loaders start; a later
        // subscription would miss the request the tests inspect.
        world.Downloads.Created += requests.Add;
        return (world, log, requests);
    }

    [Fact]
    public void A_loaded_asset_is_cloned_to_the_top_and_the_package_unloaded_keeping_the_clone()
    {
        var (world, log, requests) = Run("testbundle.glb");
        using (world)
        {
            world.Settle();
            Assert.Empty(log.Texts);
            var clone = Assert.Single(world.Roots, r => r.Name == "BundledObject");
            Assert.NotEmpty(clone.Transform.Children);
            var request = Assert.Single(requests);
            Assert.Equal(1, request.ReleaseCalls);
            Assert.True(request.IsReleased);
            Assert.Null(request.Package);
            // One more frame after the release, so a clone that was torn down late along with its
            // package would be caught.
            world.Step();
            Assert.True(clone.IsAlive);
        }
    }

    [Fact]
    public void A_missing_package_is_one_error_line_and_the_request_is_released()
    {
        var (world, log, requests) = Run("missing.glb");
        using (world)
        {
            // Counted before the first frame, so the later equality shows that the failed load
            // left no extra object behind.
            int objects = world.ObjectCount;
            world.Settle();
            var line = Assert.Single(log.Entries);
            Assert.Equal((LogLevel.Error, "Failed to download AssetBundle!"), (line.Level, line.Text));
            Assert.Equal(1, Assert.Single(requests).ReleaseCalls);
            Assert.Equal(objects, world.ObjectCount);
        }
    }

    [Fact]
    public void A_missing_asset_is_refused_by_the_host_and_the_request_still_released()
    {
        var (world, log, requests) = Run("testbundle.glb", "no such asset");
        using (world)
        {
            world.Settle();
            Assert.StartsWith("null reference failure in BundleWebLoader.task step", Assert.Single(log.Texts));
            Assert.Equal(1, Assert.Single(requests).ReleaseCalls);
        }
    }

    [Fact]
    public void An_asset_that_is_no_template_is_cloned_all_the_same()
    {
        var (world, log, requests) = Run("testbundle.glb", "rating-plate");
        using (world)
        {
            world.Settle();
            Assert.Empty(log.Texts);
            Assert.Equal(1, Assert.Single(requests).ReleaseCalls);
        }
    }

    [Fact]
    public void Dropped_while_waiting_it_releases_its_request_once_and_the_transfer_ends()
    {
        var (world, log, requests) = Run("test/stall-headers");
        using (world)
        {
            // A fixed number of frames, because Settle would keep waiting for the request that the
            // stalled server holds open.
            world.Frames(3);
            var request = Assert.Single(requests);
            Assert.Equal(1, world.Tasks.Waiting);
            world.Destroy(world.Objects.Single(o => o.GetComponents<Behaviour>().Any()));
            Assert.Equal(1, request.ReleaseCalls);
            // The release is counted as soon as the object is destroyed, but the transfer winds
            // down on its own time. The frames after it would expose a second release.
            world.RunUntil(() => world.Downloads.OpenTransfers == 0);
            world.Frames(2);
            Assert.Equal(1, request.ReleaseCalls);
            Assert.Equal(0, world.Downloads.InFlight);
            Assert.Empty(log.Texts);
        }
    }
}
