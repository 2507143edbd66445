/*
 * Checks that the world's lookups by name, tag and main camera, and its ordered lists of objects,
 * stay right while objects are hidden, renamed, retagged, moved and destroyed. Two orders matter
 * and must not be mixed up: finds answer in the order objects joined the world, while Objects and
 * Roots follow the hierarchy as it now stands. One test compares the finds with a plain scan over
 * thousands of random changes. The scene change tests check that the old scene goes completely,
 * including what its own hooks add on the way out.
 */
using Partwise.Host.Scene;
using Partwise.Tests.Support;

namespace Partwise.Tests.Host;

/// <summary>Clones its template as it is destroyed: a hook that adds to a scene on its way out.</summary>
public sealed class CloneOnDestroy : Behaviour
{
    /// <summary>
    /// Filled from the "template" field of the scene data. The null! only quiets the compiler, so a
    /// scene using this behaviour has to set it before the object is destroyed.
    /// </summary>
    public SceneObject template = null!;

    protected override void OnDestroyed() => Host.Instantiate(template);
}

public class SceneIndexTests
{
    [Fact]
    public void Finds_answer_the_first_shown_object_to_join_through_removals_hiding_and_renaming()
    {
        var world = TestWorld.Create(out _);
        // All five share one name and differ only in id, so the array order is the join order that
        // the finds must follow.
        var parts = Enumerable.Range(0, 5).Select(i => world.CreateObject("part", id: $"p{i}")).ToArray();
        foreach (var p in parts) p.Tag = "Model";

        Assert.Same(parts[0], world.Find("part"));
        world.Destroy(parts[0]);
        Assert.Same(parts[1], world.Find("part"));
        Assert.Same(parts[1], world.FindWithTag("Model"));

        parts[1].SetActive(false);
        Assert.Same(parts[2], world.Find("part"));
        parts[1].SetActive(true); // shown again, it takes its place back ahead of the later ones
        Assert.Same(parts[1], world.Find("part"));

        // Name and tag are separate keys. The renamed object leaves "part" but is still first
        // under "Model"; the retagged one leaves "Model" but is now first under "part".
        parts[1].Name = "other";
        parts[2].Tag = "Model_2";
        Assert.Same(parts[2], world.Find("part"));
        Assert.Same(parts[1], world.Find("other"));
        Assert.Same(parts[1], world.FindWithTag("Model"));
        Assert.Same(parts[2], world.FindWithTag("Model_2"));

        // A hidden parent hides its children from finds; a name changed while hidden counts once shown.
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        parent.SetActive(false);
        child.Name = "renamed";
        Assert.Null(world.Find("child"));
        Assert.Null(world.Find("renamed"));
        parent.SetActive(true);
        Assert.Same(child, world.Find("renamed"));
        // The old name must not come back when the child is shown again, as it would if the name
        // it was hidden under were put back.
        Assert.Null(world.Find("child"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Finds_match_a_scan_in_join_order_through_many_changes_landing_anywhere_in_a_name_or_tag(int seed)
    {
        // Objects shown again, renamed or retagged land between earlier and later ones of the
        // same key, not only at its ends; a scan of every object in creation order is the answer.
        var world = TestWorld.Create(out _);
        // A fixed seed replays the same run, so a failing case can be repeated.
        var random = new Random(seed);
        string[] names = ["a", "b", "c"];
        // Enough objects per key that the index splits its runs.
        var all = Enumerable.Range(0, 300).Select(i => world.CreateObject(names[i % 3])).ToList();
        var parent = world.CreateObject("a");
        // The parent goes in before its children so that the list stays in creation order, which
        // the scans below rely on. It ends with 300 + 1 + 60 = 361 objects.
        all.Add(parent);
        for (int i = 0; i < 60; i++) all.Add(world.CreateObject(names[i % 3], parent.Transform));

        for (int step = 0; step < 2000; step++)
        {
            var o = all[random.Next(all.Count)];
            // Destroyed objects stay in the list, so the scans rely on their not being active in
            // the hierarchy.
            if (o.IsDestroyed) continue;
            // Out of ten draws, four toggle visibility, two rename, three retag and one destroys.
            switch (random.Next(10))
            {
                case < 4: o.SetActive(!o.ActiveSelf); break; // the parent hides or shows many at once
                case < 6: o.Name = names[random.Next(3)]; break;
                case < 9: o.Tag = names[random.Next(3)]; break;
                // The parent is spared so that the toggle that hides or shows its children
                // together stays possible to the end of the run.
                default: if (o != parent) world.Destroy(o); break;
            }
            foreach (var key in names)
            {
                // With no match the scan gives null, and Same then demands null from the find as
                // well.
                Assert.Same(all.FirstOrDefault(x => x.ActiveInHierarchy && x.Name == key), world.Find(key));
                Assert.Same(all.FirstOrDefault(x => x.ActiveInHierarchy && x.Tag == key), world.FindWithTag(key));
            }
            // Here the whole ordered list is compared, not just its first entry. The untagged key
            // is added because the loop never assigns it, so it would otherwise go unchecked.
            foreach (var tag in names.Append(SceneObject.Untagged))
                Assert.Equal(all.Where(x => x.ActiveInHierarchy && x.Tag == tag), world.Index.ActiveWithTag(tag));
        }
    }

    [Fact]
    public void Children_keep_their_order_through_removals_and_reparenting()
    {
        var world = TestWorld.Create(out _);
        var parent = world.CreateObject("parent");
        var children = Enumerable.Range(0, 6).Select(i => world.CreateObject($"c{i}", parent.Transform)).ToArray();

        world.Destroy(children[1]);
        world.Destroy(children[4]);
        children[2].Transform.SetParent(null);
        world.CreateObject("late", parent.Transform);
        children[2].Transform.SetParent(parent.Transform);

        // Destroying c1 and c4 and moving c2 out leaves c0, c3, c5. "late" joins at the end, and
        // c2 comes back behind it, not to its old place.
        Assert.Equal(["c0", "c3", "c5", "late", "c2"], parent.Transform.Children.Select(t => t.SceneObject.Name));
        // Each parent comes before its children, and c2 is last although it was created before c3:
        // this list follows the hierarchy, not creation.
        Assert.Equal(["parent", "c0", "c3", "c5", "late", "c2"], world.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Top_level_objects_keep_scene_order_through_removals_and_reparenting()
    {
        var world = TestWorld.Create(out _);
        var roots = Enumerable.Range(0, 6).Select(i => world.CreateObject($"r{i}")).ToArray();

        world.Destroy(roots[1]);
        world.Destroy(roots[4]);
        roots[2].Transform.SetParent(roots[0].Transform);
        var late = world.CreateObject("late");
        // Leaving a parent puts the object at the end of the top level, behind "late", which was
        // created while it was away.
        roots[2].Transform.SetParent(null);

        Assert.Equal(["r0", "r3", "r5", "late", "r2"], world.Roots.Select(r => r.Name));
        Assert.Equal(["r0", "r3", "r5", "late", "r2"], world.Objects.Select(o => o.Name));
        Assert.Equal(5, world.ObjectCount);
    }

    [Fact]
    public void A_scene_change_destroys_every_created_behaviour_in_scene_order_and_leaves_nothing_findable()
    {
        var world = TestWorld.Load("""
            { "objects": [
              { "id": "a", "name": "same", "tag": "T", "components": [ { "type": "HookRecorder", "fields": { "label": "a" } } ],
                "children": [ { "id": "a1", "name": "same", "components": [ { "type": "HookRecorder", "fields": { "label": "a1" } } ] } ] },
              { "id": "b", "name": "same", "tag": "T", "components": [ { "type": "HookRecorder", "fields": { "label": "b" } } ] }
            ] }
            """, out var log);
        world.Step();
        // Copied before the change, because the world's own list will then hold the new scene.
        var old = world.Objects.ToList();
        // Drops what the first step logged, so the exact comparison below sees only the scene
        // change.
        log.Clear();

        world.LoadScene("hello");

        Assert.Equal(["a:destroy", "a1:destroy", "b:destroy"], log.Texts);
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Assert.Null(world.Find("same"));
        Assert.Null(world.FindWithTag("T"));
        Assert.DoesNotContain(world.Objects, o => o.IsDestroyed);
    }

    [Fact]
    public void A_clone_made_by_a_destruction_hook_during_a_scene_change_leaves_with_the_old_scene()
    {
        var world = TestWorld.Load("""
            { "objects": [ { "id": "a", "components": [ { "type": "CloneOnDestroy", "fields": { "template": "#t" } } ] } ],
              "templates": [ { "id": "t", "components": [ { "type": "Collider" } ] } ] }
            """, out _);
        world.Step();

        world.LoadScene("hello");

        // The clone carries a collider, so a clone left behind would show in the physics count
        // even if it were missing from the object list.
        Assert.Equal(0, world.Physics.ColliderCount);
        Assert.DoesNotContain(world.Objects, o => o.Name == "t");
    }

    [Fact]
    public void The_main_camera_is_the_first_shown_object_so_tagged_that_has_a_camera()
    {
        var world = TestWorld.Create(out _);
        // Joins first, so a lookup that took the first tagged object and then asked for its camera
        // would stop here and find none.
        var marker = world.CreateObject("marker");
        marker.Tag = Camera.MainCameraTag; // tagged, but no camera
        var first = world.CreateObject("first").AddComponent<Camera>();
        var second = world.CreateObject("second").AddComponent<Camera>();
        first.SceneObject.Tag = second.SceneObject.Tag = Camera.MainCameraTag;

        Assert.Same(first, world.MainCamera);
        first.SceneObject.SetActive(false);
        Assert.Same(second, world.MainCamera);
        first.SceneObject.SetActive(true);
        Assert.Same(first, world.MainCamera);
        world.Destroy(first.SceneObject);
        Assert.Same(second, world.MainCamera);
        // Now only the marker still has the tag, and it has no camera, so the answer is null.
        second.SceneObject.Tag = "Untagged";
        Assert.Null(world.MainCamera);
    }
}
