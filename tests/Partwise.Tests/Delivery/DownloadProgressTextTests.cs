using Partwise.Host.Widgets;

namespace Partwise.Tests.Delivery;

public sealed class DownloadProgressTextTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    [Fact]
    public void The_label_follows_the_downloads_of_its_packages_and_says_when_a_part_failed()
    {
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
        Assert.Equal("before", world.FindById("ready")!.GetComponent<TextLabel>()!.Text);
        world.Settle();
        world.Step();
        Assert.StartsWith("Μέρη: 1/1 έτοιμα", world.FindById("ready")!.GetComponent<TextLabel>()!.Text);
        Assert.Contains("αποτυχία λήψης (no-such.glb)", world.FindById("broken")!.GetComponent<TextLabel>()!.Text);
    }
}
