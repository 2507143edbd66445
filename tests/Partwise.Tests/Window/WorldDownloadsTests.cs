/*
 * Checks the list of download bars built from a world's requests, using addresses on a closed
 * local port so that each finished request ends as failed. One test covers which requests stay
 * listed after their release, the other how requests for one address merge and what reading a
 * settled list costs.
 */
using Partwise.Desktop.Window;
using Partwise.Tests.Delivery;

namespace Partwise.Tests.Window;

public sealed class WorldDownloadsTests
{
    [Fact]
    public void A_failed_download_stays_listed_after_its_loader_let_it_go_and_a_cancelled_one_leaves()
    {
        using var world = Fixtures.World(out _);
        var bars = new WorldDownloads(world);
        using var closed = Fixtures.ClosedPort(out int port);
        world.Step();
        var dead = world.Downloads.Request($"http://127.0.0.1:{port}/lid.glb");
        var givenUp = world.Downloads.Request($"http://127.0.0.1:{port}/fan.glb");
        // Released before it is done, so it counts as cancelled; the other request is released
        // only after it has failed.
        givenUp.Release();
        world.RunUntil(() => dead.IsDone);
        dead.Release();
        world.Step();

        var bar = Assert.Single(bars.Downloads);
        Assert.Equal("lid.glb", bar.Name);
        Assert.True(bar.Done && bar.Failed);
    }

    [Fact]
    public void Requests_for_one_address_share_a_bar_and_a_steady_list_is_kept_without_allocating()
    {
        using var world = Fixtures.World(out _);
        var bars = new WorldDownloads(world);
        using var closed = Fixtures.ClosedPort(out int port);
        world.Step();
        var first = world.Downloads.Request($"http://127.0.0.1:{port}/lid.glb");
        var second = world.Downloads.Request($"http://127.0.0.1:{port}/lid.glb");
        var other = world.Downloads.Request($"http://127.0.0.1:{port}/fan.glb");
        world.RunUntil(() => first.IsDone && second.IsDone && other.IsDone);

        Assert.Equal(["lid.glb ×2", "fan.glb"], bars.Downloads.Select(b => b.Name));
        var name = bars.Downloads[0].Name;
        _ = bars.Downloads;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) _ = bars.Downloads;
        // The loop ends before the counter is read again, so this difference covers just the ten
        // reads on this thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The same string object, not merely an equal one: the "×2" name is kept between reads.
        Assert.Same(name, bars.Downloads[0].Name);
    }
}
