/*
 * Loads a new scene while a loader's download hangs, and checks that the transfer is cancelled and
 * leaves no error.
 */
namespace Partwise.Tests.Delivery;

public sealed class SceneChangeDownloadTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    [Fact]
    public void Replacing_the_scene_cancels_the_transfers_its_loaders_started()
    {
        // This endpoint never answers, so the transfer cannot finish by itself before the scene
        // changes.
        var world = Fixtures.World(out var log, packages: server.BaseUrl, sceneJson: """
            { "objects": [ { "id": "l", "components": [ { "type": "B_1", "fields": { "url": "{packages}/test/stall-headers" } } ] } ] }
            """);
        world.Step();
        Assert.Equal(1, world.Downloads.InFlight);
        world.LoadScene("hello");
        Assert.Equal(0, world.Downloads.InFlight);
        // The in-flight count must drop at once, but the transfer may close a little later, hence
        // the bounded wait.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (world.Downloads.OpenTransfers > 0 && clock.Elapsed < Fixtures.Patience) Thread.Sleep(10);
        Assert.Equal(0, world.Downloads.OpenTransfers);
        world.Step();
        Assert.Empty(log.Errors);
    }
}
