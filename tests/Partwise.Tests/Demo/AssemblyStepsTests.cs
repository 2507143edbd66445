using System.Numerics;
using Partwise.Host;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;
using Partwise.Tests.Delivery;
using Partwise.Tests.Support;

namespace Partwise.Tests.Demo;

/// <summary>
/// The generated assembly scene, run headless with its packages from a loopback server: a plan's
/// step pages show their parts on the models, the bar counts the steps, the last step's done
/// button brings up the completion message, and the reset button undoes a trainee's moves.
/// </summary>
public sealed class AssemblyStepsTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private const int ModelCount = 8;

    private World Assembly()
    {
        var world = Fixtures.World(out _, packages: server.BaseUrl);
        world.LoadScene("assembly");
        world.RunUntil(() => world.Downloads.InFlight == 0 && world.Tasks.Count == 0 && Models(world).Count == ModelCount);
        return world;
    }

    private static List<SceneObject> Models(World world) =>
        [.. world.Objects.Where(o => o.Tag.StartsWith("Model", StringComparison.Ordinal) && o.ActiveInHierarchy)];

    private static void Click(World world, string id, int framesAfter = 1)
    {
        world.FindById(id)!.GetComponent<Button>()!.Click();
        for (int i = 0; i < framesAfter; i++) world.Step();
    }

    private static void OpenPlanA(World world)
    {
        Click(world, "bar-bkoumpi-9-7");
        Click(world, "plan-a-choose");
        Click(world, "plan-a-first-step");
    }

    private static IEnumerable<MeshHolder> Meshes(World world, string id)
    {
        var stack = new Stack<Transform>([world.FindById(id)!.Transform]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.SceneObject.GetComponent<MeshHolder>() is { } mesh) yield return mesh;
            foreach (var child in t.Children) stack.Push(child);
        }
    }

    private static string Text(World world, string id) => world.FindById(id)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Plan_a_step_two_lights_up_and_moves_the_rails_while_the_later_parts_are_ghosted()
    {
        using var world = Assembly();
        OpenPlanA(world);
        var rail = world.FindById("anchor-2-gia-klono")!.Transform;
        var home = rail.LocalPosition;

        Click(world, "plan-a-step-1-next", framesAfter: 20);
        Assert.Equal("Βήμα 2 από 10 — Σχέδιο Α / Step 2 of 10 — Plan A", Text(world, "plan-a-progress-bar"));
        Assert.NotEqual(home, rail.LocalPosition);
        Assert.True(world.FindById("plan-a-step-2-detail")!.GetComponent<Partwise.Host.Steps.StepView>()!.IsAnimating);
        foreach (string part in (string[])["anchor-2-gia-klono", "anchor-3-gia-klono"])
            Assert.All(Meshes(world, part), m => Assert.NotEqual(Rgba.Black, m.Highlight));
        // Step 1's base is solid and plain; step 3's brackets and step 10's lid are see-through.
        Assert.All(Meshes(world, "anchor-1-gia-klono"), m => Assert.Equal((1f, Rgba.Black), (m.Opacity, m.Highlight)));
        foreach (string later in (string[])["anchor-11-gia-klono", "anchor-10-gia-klono"])
            Assert.All(Meshes(world, later), m => Assert.True(m.Opacity is > 0 and < 1, $"{later} is drawn at {m.Opacity}"));
        Assert.NotEmpty(Meshes(world, "anchor-11-gia-klono"));

        world.Frames(60);
        Assert.Equal(home, rail.LocalPosition);

        // Replay starts the move again from the exploded place.
        Click(world, "plan-a-step-2-replay");
        Assert.NotEqual(home, rail.LocalPosition);
    }

    [Fact]
    public void The_last_steps_done_button_shows_the_message_with_the_plan_and_every_step()
    {
        using var world = Assembly();
        OpenPlanA(world);
        var message = world.FindById("plan-a-done")!;
        for (int step = 1; step < 10; step++)
            Click(world, $"plan-a-step-{step}-next", framesAfter: 3);
        Assert.False(message.ActiveInHierarchy);

        Click(world, "plan-a-step-10-next");
        Assert.True(message.ActiveInHierarchy);
        string text = Text(world, "plan-a-done");
        Assert.Contains("Σχέδιο Α — 10 από 10 βήματα", text, StringComparison.Ordinal);
        Assert.Contains("Plan A — 10 of 10 steps", text, StringComparison.Ordinal);

        Click(world, "plan-a-done-close");
        Assert.False(message.ActiveInHierarchy);
    }

    private static bool Drawn(World world, string id) => Meshes(world, id).Any(m => m.Opacity > 0);

    private static bool Solid(World world, string id) => Meshes(world, id).All(m => m.Opacity == 1f);

    [Fact]
    public void A_removal_plan_shows_the_parts_it_takes_out_solid_before_and_gone_after_and_ends_ticked_and_completed()
    {
        using var world = Assembly();
        Click(world, "menu-open");
        Click(world, "menu-plan-b");
        Click(world, "plan-b-choose");
        // Before any step the bar names the plan; the list shows every card.
        Assert.Equal("Σχέδιο Β / Plan B", Text(world, "plan-b-progress-bar"));
        Assert.All(Enumerable.Range(1, 5), n => Assert.True(world.FindById($"plan-b-step-{n}-card")!.ActiveInHierarchy));
        Click(world, "plan-b-first-step", framesAfter: 3);

        // Step 1 takes the lid off: the cable and the module a later step removes are there, solid.
        Assert.True(Solid(world, "anchor-14-gia-klono") && Solid(world, "anchor-asmbox7-gia-ton-klono"));
        // The previews beside the enclosure are not what the plan is about.
        Assert.Contains(world.Objects, o => o.Name == "asmbox6");
        Assert.DoesNotContain(world.Objects.Where(o => o.Name == "asmbox6").SelectMany(o => Meshes(world, o.Id)), m => m.Opacity > 0);
        Click(world, "plan-b-step-1-next", framesAfter: 3);
        // Step 2: the lid is gone, step 1 ticked, step 2 marked.
        Assert.False(Drawn(world, "anchor-10-gia-klono"));
        Assert.True(world.FindById("plan-b-step-1-tick")!.ActiveInHierarchy);
        Assert.True(world.FindById("plan-b-step-2-mark")!.ActiveInHierarchy && !world.FindById("plan-b-step-1-mark")!.ActiveInHierarchy);
        Click(world, "plan-b-step-2-next", framesAfter: 3);
        Click(world, "plan-b-step-3-next", framesAfter: 3);
        // Step 4 fits the module step 3 took out: back, lit up; the lid is still gone.
        Assert.True(Solid(world, "anchor-asmbox7-gia-ton-klono"));
        Assert.False(Drawn(world, "anchor-10-gia-klono"));
        Click(world, "plan-b-step-4-next", framesAfter: 3);
        // Step 5 closes the lid and shows the red light while its page is shown.
        Assert.True(Drawn(world, "anchor-10-gia-klono"));
        Assert.True(world.FindById("light-fos-3-kokkino-fos")!.ActiveInHierarchy);
        Click(world, "plan-b-step-5-next", framesAfter: 3);

        Assert.False(world.FindById("light-fos-3-kokkino-fos")!.ActiveInHierarchy);
        Assert.Equal("Σχέδιο Β: ολοκληρώθηκε ✓ / Plan B: completed ✓", Text(world, "plan-b-progress-bar"));
        Assert.True(world.FindById("plan-b-done")!.ActiveInHierarchy);
        Assert.All(Enumerable.Range(1, 5), n => Assert.True(world.FindById($"plan-b-step-{n}-tick")!.ActiveInHierarchy, $"step {n} ticked"));
        Assert.True(world.FindById("plan-b-steps")!.ActiveInHierarchy, "the list stays up beside the message");
        // A new round starts with no step ticked.
        Click(world, "plan-b-first-step", framesAfter: 2);
        Assert.All(Enumerable.Range(1, 5), n => Assert.False(world.FindById($"plan-b-step-{n}-tick")!.ActiveInHierarchy));
    }

    [Fact]
    public void Plan_a_starts_from_the_bare_target_and_its_lights_step_lights_the_lights()
    {
        using var world = Assembly();
        OpenPlanA(world);
        world.Frames(2);
        Assert.True(Solid(world, "anchor-1-gia-klono"));
        // Everything else is a later step's part, see-through, or not the plan's at all.
        foreach (string later in (string[])["anchor-6-gia-klono", "anchor-9-gia-klono", "anchor-16-gia-klono", "anchor-17-gia-klono", "anchor-13-gia-klono"])
            Assert.All(Meshes(world, later), m => Assert.True(m.Opacity < 1, $"{later} is drawn at {m.Opacity}"));
        Assert.Contains(world.Objects, o => o.Name == "BundledObject");
        Assert.DoesNotContain(world.Objects, o => o.Name == "BundledObject" && Meshes(world, o.Id).Any(m => m.Opacity > 0));

        for (int step = 1; step < 8; step++) Click(world, $"plan-a-step-{step}-next", framesAfter: 2);
        Assert.True(world.FindById("light-fos-3-kokkino-fos")!.ActiveInHierarchy && world.FindById("light-fos-3-mple-fos-mple")!.ActiveInHierarchy);
        Click(world, "plan-a-step-8-next", framesAfter: 2);
        Assert.False(world.FindById("light-fos-3-kokkino-fos")!.ActiveInHierarchy);
    }

    [Fact]
    public void Reset_after_a_move_puts_the_model_back_where_its_loader_attached_it()
    {
        using var world = Assembly();
        var model = world.FindById("anchor-1-gia-klono")!.Transform.Children.Single();
        var attached = (model.LocalPosition, model.LocalRotation, model.LocalScale);
        Click(world, "list-open");
        Click(world, "list-object-1");
        var up = world.FindById("object-1-positionupbutton")!.GetComponent<Button>()!;
        up.Press();
        world.Frames(20);
        up.Release();
        world.Step();
        Assert.NotEqual(attached.LocalPosition, model.LocalPosition);

        Click(world, "object-1-reset");
        Assert.Equal(attached, (model.LocalPosition, model.LocalRotation, model.LocalScale));
    }
}
