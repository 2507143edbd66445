/*
 * Checks what cloning a template does with the references its behaviours hold. One template points
 * at its own child, at itself and at an object outside, through single slots, an array, a list and
 * a button binding. The tests clone it and compare the clone's slots with both the clone's tree
 * and the template's. They also step the world or click the button, to see that a change to one
 * copy leaves the others alone.
 */
using Partwise.Behaviours.Interface;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Host;

/// <summary>Slots of every shape a behaviour can hold, and an operation that takes an object.</summary>
public sealed class SlotHolder : Behaviour
{
    public SceneObject inside = null!;
    public SceneObject outside = null!;
    public Transform[] parts = [];
    public List<SceneObject> more = [];

    /// <summary>
    /// Reached through the button's onClick binding, which passes the flame as its argument.
    /// </summary>
    public void Hide(SceneObject target) => target.SetActive(false);
}

public class CloneTests
{
    /// <summary>
    /// "#flame" and "#rocket" lie inside the template and must be redirected in a clone; "#desk"
    /// lies outside and must stay. The array and the list mix both kinds, so each element has to be
    /// decided by itself.
    /// </summary>
    private const string Scene = """
        { "objects": [ { "id": "desk" } ],
          "templates": [
            { "id": "rocket",
              "components": [
                { "type": "emfanisi_koumpion_rythmiseon", "fields": { "panel_rythm": "#flame" } },
                { "type": "SlotHolder", "fields": { "inside": "#flame", "outside": "#desk", "parts": ["#flame", "#desk", "#rocket"], "more": ["#desk", "#flame"] } },
                { "type": "Button", "fields": { "onClick": [ { "target": "#rocket", "component": "SlotHolder", "method": "Hide", "args": ["#flame"] } ] } }
              ],
              "children": [ { "id": "flame" } ] }
          ] }
        """;

    [Fact]
    public void A_clone_switches_its_own_child_and_the_next_clone_starts_like_the_template()
    {
        var world = TestWorld.Load(Scene, out _);
        var template = world.Templates["rocket"];

        var first = world.Instantiate(template);
        world.Step(); // the switcher's first frame hides the panel of its slot
        // Cloned after the first clone has hidden its flame: had that reached the template, this
        // clone would start hidden.
        var second = world.Instantiate(template);

        Assert.False(Flame(first).ActiveSelf);
        Assert.True(Flame(template).ActiveSelf);
        Assert.True(Flame(second).ActiveSelf);
        // This is the second clone's first frame, so its own switcher now hides its own flame.
        world.Step();
        Assert.False(Flame(second).ActiveSelf);
    }

    [Fact]
    public void References_into_the_cloned_tree_lead_to_the_clone_and_references_out_of_it_stay()
    {
        var world = TestWorld.Load(Scene, out _);
        var template = world.Templates["rocket"];
        var desk = world.FindById("desk")!;

        var clone = world.Instantiate(template);
        var slots = clone.GetComponent<SlotHolder>()!;

        Assert.Same(Flame(clone), slots.inside);
        Assert.Same(desk, slots.outside);
        Assert.Equal([Flame(clone).Transform, desk.Transform, clone.Transform], slots.parts);
        Assert.Equal([desk, Flame(clone)], slots.more);
        // The template's collections are checked again because a clone that shared the array or
        // the list would have rewritten them here.
        var original = template.GetComponent<SlotHolder>()!;
        Assert.Equal([Flame(template).Transform, desk.Transform, template.Transform], original.parts);
        Assert.Equal([desk, Flame(template)], original.more);
        Assert.Same(Flame(clone), clone.GetComponent<emfanisi_koumpion_rythmiseon>()!.panel_rythm);

        // A bound operation calls the clone's own behaviour with the clone's own child.
        var binding = Assert.Single(clone.GetComponent<Button>()!.ClickBindings);
        Assert.Same(slots, binding.Target);
        clone.GetComponent<Button>()!.Click();
        Assert.False(Flame(clone).ActiveSelf);
        Assert.True(Flame(template).ActiveSelf);
    }

    /// <summary>
    /// Goes by position, not by id, because a clone's objects do not keep the template's ids; flame
    /// is the rocket's single child.
    /// </summary>
    private static SceneObject Flame(SceneObject rocket) => rocket.Transform.Children[0].SceneObject;
}
