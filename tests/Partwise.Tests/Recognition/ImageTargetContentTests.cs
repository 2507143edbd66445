using Partwise.Host.Meshes;
using Partwise.Host.Physics;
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
}
