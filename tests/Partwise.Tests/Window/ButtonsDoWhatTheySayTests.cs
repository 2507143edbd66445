/*
 * Clicks through the assembly scene by object id and checks which screens show afterwards. Each
 * test loads its own world with EscapeKeyTests.Demo, so a plan opened in one test cannot affect
 * another; within a test the order of the clicks builds the state being checked.
 */
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Widgets;

namespace Partwise.Tests.Window;

/// <summary>The assembly trainer's buttons whose effect was not what their label said.</summary>
public sealed class ButtonsDoWhatTheySayTests
{
    /// <summary>
    /// An id missing from the scene throws here, so a renamed screen cannot pass as a hidden one.
    /// </summary>
    private static bool Shown(World world, string id) => world.FindById(id)!.ActiveInHierarchy;

    private static void Click(World world, string id)
    {
        EscapeKey.Tap(world.FindById(id)!.GetComponent<Button>()!);
        world.Step();
    }

    [Fact]
    public void Assembly_opens_the_full_assembly_plan()
    {
        using var world = EscapeKeyTests.Demo("assembly");
        Click(world, "btn-assembly");
        Assert.True(Shown(world, "plan-a-screen"));
    }

    [Fact]
    public void Plans_opens_the_plan_the_trainee_is_in()
    {
        using var world = EscapeKeyTests.Demo("assembly");
        Click(world, "bar-bkoumpi-9-7");
        Assert.True(Shown(world, "plan-a-screen"));
        Click(world, "menu-open");
        Click(world, "menu-plan-b");
        Assert.True(Shown(world, "plan-b-screen"));
        Click(world, "plan-b-close");
        Assert.False(Shown(world, "plan-b-screen"));

        // The same bar button led to plan A at first. After plan B was opened and closed it must
        // lead to B, so the choice has to outlive the plan's screen.
        Click(world, "bar-bkoumpi-9-7");
        Assert.True(Shown(world, "plan-b-screen"));
        Assert.False(Shown(world, "plan-a-screen"));
    }

    [Fact]
    public void Guide_opens_the_welcome_guide_and_clear_puts_every_open_screen_away()
    {
        using var world = EscapeKeyTests.Demo("assembly");
        Click(world, "bar-bkoumpi-9");
        Assert.True(Shown(world, "page-panel-1o"));

        Click(world, "bar-bkoumpi-9-7");
        Click(world, "plan-a-choose");
        Click(world, "plan-a-first-step");
        Assert.True(Shown(world, "plan-a-step-1-detail"));
        // The guide page and then the plan, down to a step, were opened by now; this one click
        // must leave neither showing.
        Click(world, "bar-bkoumpi-9-4");
        Assert.False(Shown(world, "plan-a-screen"));
        Assert.False(Shown(world, "page-panel-1o"));
    }
}
