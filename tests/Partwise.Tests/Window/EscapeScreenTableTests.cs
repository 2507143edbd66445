using System.Text.RegularExpressions;
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

/// <summary>
/// Every screen of both trainers (the assembly and the pump), opened as a trainee opens it (by the button that makes
/// room for it, after opening whatever screen holds that button), then Esc once: the screen is
/// gone, a step page takes its plan with it, a page opened from a plan brings the plan back,
/// nothing moved ("Off" is the hold end of a move button) and the window did not ask to quit.
/// </summary>
public sealed class EscapeScreenTableTests
{
    private static readonly DeviceState Esc = new() { Pressed = WindowKeys.Escape, AnyKeyPressed = true };

    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        foreach (string trainer in (string[])["assembly", "pump"])
        {
            using var world = Load(out _, trainer);
            foreach (var s in AllScreens(world))
                if (Opener(world, s) is not null || Before(world, s.SceneObject.Id!) is not null) data.Add(trainer, s.SceneObject.Id!);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Esc_closes_the_topmost_screen_whole_and_returns_to_the_plan_that_opened_it(string trainer, string id)
    {
        using var world = Load(out var log, trainer);
        var screen = world.FindById(id)!.GetComponent<Screen>()!;
        var opener = Open(world, screen);
        Assert.True(screen.IsShown, $"{id} did not open");
        var outermost = screen;
        while (outermost.Outer is { IsShown: true } o) outermost = o;
        var returnTo = Screen.Of(opener) is { } from && from != screen && from.OpenBindings.Count > 0 && !Holds(from, screen) ? from : null;

        log.Clear();
        var esc = new EscapeKey();
        esc.Handle(Esc, world);
        world.Step();

        Assert.False(esc.Asking, $"Esc on {id} asked to quit");
        Assert.False(outermost.IsShown, $"Esc on {id} left {outermost.SceneObject.Id} open");
        Assert.DoesNotContain("Off", log.Texts);
        if (returnTo is not null) Assert.True(returnTo.IsShown, $"Esc on {id} did not return to {returnTo.SceneObject.Id}");
    }

    [Theory]
    [InlineData("plan-a", "plan-a-tools")]
    [InlineData("plan-b", "plan-b-safety")]
    public void Tools_and_safety_from_a_plan_return_to_that_plan_by_esc_and_by_their_close_button(string plan, string page)
    {
        using var world = Load(out _);
        Open(world, world.FindById(plan + "-screen")!.GetComponent<Screen>()!);
        Click(world, page);
        Assert.False(Shown(world, plan + "-screen"));

        new EscapeKey().Handle(Esc, world);
        world.Step();
        Assert.True(Shown(world, plan + "-screen"));

        Click(world, page);
        var pageScreen = AllScreens(world).First(s => s.IsShown && s.SceneObject.Id!.StartsWith("page-panel", StringComparison.Ordinal));
        Click(world, pageScreen.SceneObject.Id + "-close");
        Assert.True(Shown(world, plan + "-screen"));
    }

    private static World Load(out MemoryLogSink log, string scene = "assembly")
    {
        var world = TestWorld.Create(out log);
        var loader = new SceneLoader(TestWorld.Registry, new Dictionary<string, string> { ["packages"] = "http://127.0.0.1:9" });
        world.ReplaceScene(loader.LoadFile(SceneCatalog.Resolve(Repo.Content, scene)));
        world.Frames(3);
        return world;
    }

    private static IEnumerable<Screen> AllScreens(World world) =>
        world.Objects.Select(o => o.GetComponent<Screen>()).OfType<Screen>().Where(s => s.CloseBindings.Count > 0);

    /// <summary>A button that makes room for the screen, that is, opens it: a shown one, else one on another screen.</summary>
    private static Button? Opener(World world, Screen screen) =>
        Openers(world, screen).OrderBy(b => b.SceneObject.ActiveInHierarchy ? 0 : Screen.Of(b) is null ? 2 : 1).FirstOrDefault();

    private static IEnumerable<Button> Openers(World world, Screen screen) =>
        world.Objects.Select(o => o.GetComponent<Button>()).OfType<Button>()
            .Where(b => b.ClickBindings.Any(c => c.Method.Name == "MakeRoom" && c.Target == screen));

    /// <summary>Opens the screen by an opener, first opening the screen an opener is on.</summary>
    /// <summary>For a later step's page, the step before it, whose next button leads to it; else nothing.</summary>
    private static string? Before(World world, string id) =>
        Regex.Match(id, @"^(.+-step-)(\d+)-detail$") is { Success: true } m && int.Parse(m.Groups[2].Value) > 1
        && m.Groups[1].Value + (int.Parse(m.Groups[2].Value) - 1) is var before && world.FindById(before + "-next") is not null ? before : null;

    private static Button Open(World world, Screen screen)
    {
        string id = screen.SceneObject.Id!;
        if (Opener(world, screen) is null && Before(world, id) is { } previous)
        {
            Open(world, world.FindById(previous + "-detail")!.GetComponent<Screen>()!);
            Click(world, previous + "-next");
            return world.FindById(previous + "-next")!.GetComponent<Button>()!;
        }
        var opener = Opener(world, screen)!;
        if (!opener.SceneObject.ActiveInHierarchy && Screen.Of(opener) is { } holder && holder != screen)
        {
            Open(world, holder);
            // A plan lists its steps once it is started; a later step is reached from the one before it.
            if (ShownOpener(world, screen) is null && world.FindById(holder.SceneObject.Id!.Replace("-screen", "-choose")) is { } start)
                Click(world, start.Id!);
            if (ShownOpener(world, screen) is null && Regex.Match(id, @"^(.+-step-)(\d+)-detail$") is { Success: true } m && int.Parse(m.Groups[2].Value) > 1)
            {
                string before = m.Groups[1].Value + (int.Parse(m.Groups[2].Value) - 1);
                Open(world, world.FindById(before + "-detail")!.GetComponent<Screen>()!);
                Click(world, before + "-next");
                return world.FindById(before + "-next")!.GetComponent<Button>()!;
            }
            opener = ShownOpener(world, screen) ?? opener;
        }
        Assert.True(opener.SceneObject.ActiveInHierarchy, $"the opener {opener.SceneObject.Id} of {id} is not shown");
        EscapeKey.Tap(opener);
        world.Step();
        return opener;
    }

    private static Button? ShownOpener(World world, Screen screen) =>
        Openers(world, screen).FirstOrDefault(b => b.SceneObject.ActiveInHierarchy);

    private static bool Holds(Screen outer, Screen inner)
    {
        for (var s = inner.Outer; s is not null; s = s.Outer)
            if (s == outer) return true;
        return false;
    }

    private static bool Shown(World world, string id) => world.FindById(id)!.ActiveInHierarchy;

    private static void Click(World world, string id)
    {
        EscapeKey.Tap(world.FindById(id)!.GetComponent<Button>()!);
        world.Step();
    }
}
