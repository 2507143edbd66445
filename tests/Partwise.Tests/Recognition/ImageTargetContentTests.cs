using Partwise.Host.Meshes;
using Partwise.Host.Physics;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Recognition;

public class ImageTargetContentTests
{
    [Fact]
    public void Unseen_content_is_not_drawn_or_hit_but_stays_findable_and_so_do_models_attached_later()
    {
        var world = TestWorld.Load("""
            { "objects": [
              { "id": "template", "components": [ { "type": "ImageTarget" } ], "children": [
                { "id": "anchor", "name": "1_gia_klono", "layer": 8,
                  "components": [ { "type": "MeshHolder" }, { "type": "Collider", "fields": { "size": [1, 1, 1] } } ] } ] } ],
              "templates": [ { "id": "model", "components": [ { "type": "MeshHolder" } ] } ] }
            """, out _);
        world.Step();
        var anchor = world.Find("1_gia_klono");
        Assert.NotNull(anchor); // a loader finishing before recognition still finds its anchor
        Assert.False(anchor.GetComponent<MeshHolder>()!.Visible);
        Assert.False(anchor.GetComponent<Collider>()!.Enabled);

        var clone = world.Instantiate(world.Templates["model"]);
        clone.Transform.SetParent(anchor.Transform);
        world.Step();
        Assert.False(clone.GetComponent<MeshHolder>()!.Visible);

        // The walk repeats only when the scene changes shape; a mesh added in place is one.
        world.Frames(3);
        var added = world.CreateObject("late", anchor.Transform).AddComponent<MeshHolder>();
        var onClone = clone.AddComponent<Collider>();
        world.Step();
        Assert.False(added.Visible);
        Assert.False(onClone.Enabled);
    }

    [Fact]
    public void While_unseen_only_what_joins_the_content_is_walked_and_hidden()
    {
        var world = TestWorld.Load("""{ "objects": [ { "id": "target", "components": [ { "type": "ImageTarget" } ] } ] }""", out _);
        var target = world.FindById("target")!;
        var image = target.GetComponent<ImageTarget>()!;
        for (int i = 0; i < 500; i++) world.CreateObject("part", target.Transform).AddComponent<MeshHolder>();
        world.Step();
        long walked = image.WalkedObjects;

        // A model put together elsewhere, three objects with meshes: nothing of the content is walked.
        var model = world.CreateObject("model");
        var child = world.CreateObject("child", model.Transform);
        var grandchild = world.CreateObject("grandchild", child.Transform);
        MeshHolder[] meshes = [model.AddComponent<MeshHolder>(), child.AddComponent<MeshHolder>(), grandchild.AddComponent<MeshHolder>()];
        world.Step();
        Assert.Equal(walked, image.WalkedObjects);
        Assert.All(meshes, m => Assert.True(m.Visible));

        // Attached to a part of the content: its three objects are walked, and hidden.
        model.Transform.SetParent(world.Find("part")!.Transform);
        world.Step();
        Assert.Equal(walked + 3, image.WalkedObjects);
        Assert.All(meshes, m => Assert.False(m.Visible));

        // More changes in one frame than the scene's log keeps: the whole content is walked again.
        var crowd = world.CreateObject("crowd", model.Transform);
        for (int i = 0; i < SceneIndex.ChangeLogLength; i++) world.CreateObject("member", crowd.Transform).AddComponent<MeshHolder>();
        world.Step();
        Assert.True(image.WalkedObjects - walked > 500 + SceneIndex.ChangeLogLength, $"{image.WalkedObjects - walked} objects walked");
        Assert.All(crowd.Transform.Children, c => Assert.False(c.SceneObject.GetComponent<MeshHolder>()!.Visible));
    }
}
