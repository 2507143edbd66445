/*
 * Runs the reset on a model that a loader fetched from a loopback server, so the pose to return to
 * is the one the loading path left, not one set up by hand in the test.
 */
using System.Numerics;
using Partwise.Host.Steps;
using Partwise.Tests.Delivery;

namespace Partwise.Tests.Steps;

public sealed class LoadedModelResetTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    [Fact]
    public void A_model_a_loader_attached_is_put_back_where_the_loader_put_it()
    {
        string scene = Fixtures.Scene(["1_gia_klono"], ("B_1", Fixtures.Url(server.Url(Fixtures.DemoFileOf("B1")))));
        using var world = Fixtures.World(out var log, sceneJson: scene);
        var reset = world.CreateObject("reset").AddComponent<ResetModels>();
        world.Settle();
        // Single throws unless exactly one model hangs under the anchor by now, so Settle has to
        // come first.
        var model = world.Find("1_gia_klono")!.Transform.Children.Single();
        var attached = (model.LocalPosition, model.LocalRotation, model.LocalScale);

        model.Translate(new Vector3(0.2f, 0, 0));
        model.Rotate(new Vector3(0, 90, 0));
        model.LocalScale *= 2f;
        world.Step();
        Assert.Equal(1, reset.Reset());
        Assert.Equal(attached, (model.LocalPosition, model.LocalRotation, model.LocalScale));
        Assert.Empty(log.Texts);
    }
}
