/*
 * Checks the label text that DownloadProgressText derives from the downloads of the packages it
 * watches. The first test lets scene loaders make the requests. The others use PageWatching, whose
 * scene holds only the label, and make requests directly so that they control when each one
 * arrives, fails or is released. Results reach the label through frames, so each test steps the
 * world before it reads the text.
 */
using Partwise.Host;
using Partwise.Host.Widgets;

namespace Partwise.Tests.Delivery;

public sealed class DownloadProgressTextTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    [Fact]
    public void The_label_follows_the_downloads_of_its_packages_and_says_when_a_part_failed()
    {
        // In this raw string only double braces interpolate, so {packages} stays as written and
        // the scene loader replaces it with the server's base address.
        var world = Fixtures.World(out _, packages: server.BaseUrl, sceneJson: $$"""
            { "objects": [
              { "id": "anchor", "name": "10_gia_klono" }, { "id": "anchor2", "name": "11_gia_klono" },
              { "id": "lid", "components": [ { "type": "B_10", "fields": { "url": "{packages}/lid.glb" } } ] },
              { "id": "missing", "components": [ { "type": "B_11", "fields": { "url": "{packages}/no-such.glb" } } ] },
              { "id": "ready", "components": [ { "type": "TextLabel", "fields": { "text": "before" } },
                  { "type": "DownloadProgressText", "fields": { "packages": ["lid.glb"] } } ] },
              { "id": "broken", "components": [ { "type": "TextLabel" },
                  { "type": "DownloadProgressText", "fields": { "packages": ["lid.glb", "no-such.glb"] } } ] }
            ] }
            """);
        // No frame has run yet, so the label still holds the text from its scene fields.
        Assert.Equal("before", world.FindById("ready")!.GetComponent<TextLabel>()!.Text);
        world.Settle();
        world.Step();
        Assert.StartsWith("Μέρη: 1/1 έτοιμα", world.FindById("ready")!.GetComponent<TextLabel>()!.Text);
        Assert.Contains("αποτυχία λήψης (no-such.glb)", world.FindById("broken")!.GetComponent<TextLabel>()!.Text);
    }

    private static World PageWatching(params string[] packages) => Fixtures.World(out _, sceneJson: $$"""
        { "objects": [ { "id": "page", "components": [ { "type": "TextLabel", "fields": { "text": "Parts: waiting" } },
            { "type": "DownloadProgressText", "fields": { "packages": [{{string.Join(", ", packages.Select(p => $"\"{p}\""))}}] } } ] } ] }
        """);

    private static string PageText(World world) => world.FindById("page")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void A_package_that_arrived_long_before_the_last_one_still_counts_as_ready()
    {
        var world = PageWatching("lid.glb", "enclosure-core.glb");
        // Lets the component run a frame before the first request exists, so it watches the
        // download from its beginning.
        world.Step();
        var first = world.Downloads.Request(server.Url("lid.glb"));
        world.RunUntil(() => first.IsDone);
        // A slow server: the next package arrives after the first has left the list of recent transfers.
        world.DeltaTime = 3f;
        world.Step();
        world.Step();
        // Confirms the premise: the first transfer is no longer listed, so a count of 2/2 must
        // come from what the component remembered and not from the current list.
        Assert.DoesNotContain(world.Downloads.Active, d => d.Url == first.Url);
        var second = world.Downloads.Request(server.Url("enclosure-core.glb"));
        world.RunUntil(() => second.IsDone);
        world.Step();
        Assert.Equal("Μέρη: 2/2 έτοιμα ✓ / Parts ready", PageText(world));
    }

    [Fact]
    public void A_lone_download_that_failed_before_the_next_frame_still_reaches_the_page()
    {
        var world = PageWatching("lid.glb");
        using var closed = Fixtures.ClosedPort(out int port);
        world.Step();
        // A first request arrives, and quiet frames follow.
        var first = world.Downloads.Request(server.Url("lid.glb"));
        world.RunUntil(() => first.IsDone);
        world.Step();
        Assert.Equal("Μέρη: 1/1 έτοιμα ✓ / Parts ready", PageText(world));
        // Same file name at another address. The label matches packages by file name, so this
        // failure replaces the ready state reached above.
        var dead = world.Downloads.Request($"http://127.0.0.1:{port}/lid.glb");
        // The refused connection ends before the frame boundary that publishes it: nothing was in flight before.
        Assert.True(world.Downloads.WaitForTransfers(TimeSpan.FromSeconds(30)));
        world.Step();
        Assert.NotNull(dead.Error);
        Assert.Equal("Μέρη: αποτυχία λήψης (lid.glb) / Parts: download failed", PageText(world));
    }

    [Fact]
    public void A_failure_is_still_reported_after_its_request_was_released_and_a_cancelled_one_does_not_count()
    {
        // Three packages in three states: lid.glb fails, stall-body stays in flight and
        // enclosure-core.glb is never requested. The failure text must win over a plain count.
        var world = PageWatching("lid.glb", "stall-body", "enclosure-core.glb");
        using var closed = Fixtures.ClosedPort(out int port);
        world.Step();
        var dead = world.Downloads.Request($"http://127.0.0.1:{port}/lid.glb");
        var stalled = world.Downloads.Request(server.Url("test/stall-body"));
        world.RunUntil(() => dead.IsDone);
        Assert.NotNull(dead.Error);
        // The loader lets go of a failed request at once; the page must not forget the failure.
        dead.Release();
        // Two frames after the release, so the text is read when the failed request can no longer
        // supply its error.
        world.Step();
        world.Step();
        Assert.Equal("Μέρη: αποτυχία λήψης (lid.glb) / Parts: download failed", PageText(world));

        // A request given up before it ended is nobody's part any more: a new one decides.
        var page = PageWatching("stall-body");
        page.Step();
        var abandoned = page.Downloads.Request(server.Url("test/stall-body"));
        page.Step();
        abandoned.Release();
        page.Step();
        page.Step();
        // The abandoned request counts neither as ready nor as failed, so the page is back to 0 of
        // 1.
        Assert.StartsWith("Μέρη: 0/1 έτοιμα", PageText(page));
        stalled.Release();
    }
}
