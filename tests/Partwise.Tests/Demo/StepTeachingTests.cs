using System.Numerics;
using Partwise.Desktop.Runs;
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Scene;
using Partwise.Host.Steps;
using Partwise.Host.Widgets;
using Partwise.Tests.Delivery;
using Partwise.Tests.Support;

namespace Partwise.Tests.Demo;

/// <summary>
/// Both trainers walked step by step as a trainee would, with the window's camera following each
/// step's framing into the part of the view the screens leave free: on every step the step's
/// parts are drawn and mostly not under a shown widget, and a removal leaves its parts away from
/// where they were attached.
/// </summary>
public sealed class StepTeachingTests
{
    /// <summary>At least this share of a part's box on the screen is in the window and under no widget.</summary>
    private const float LeastUncovered = 0.3f;

    /// <summary>Each trainer's scene, and each plan's key with the clicks that open its screen.</summary>
    public static TheoryData<string, string, string[]> Plans => new()
    {
        { "assembly", "a", ["bar-bkoumpi-9-7", "plan-a-choose"] },
        { "assembly", "b", ["menu-open", "menu-plan-b", "plan-b-choose"] },
        { "assembly", "c", ["menu-open", "menu-plan-c", "plan-c-choose"] },
        { "pump", "a", ["plan-menu-a"] },
        { "pump", "b", ["plan-menu-b"] },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Every_step_shows_its_parts_in_the_free_view_and_a_removal_ends_away(string scene, string plan, string[] open)
    {
        using var stop = new StopSignal();
        using var session = Session.Open(new RunSettings { Scene = scene, Content = Repo.Content, Quiet = true, Stop = stop }, headless: true, out string? error);
        Assert.True(session is not null, error);
        var world = session.World;
        world.DeltaTime = 1f / 60f;
        // Every package in and, on the enclosure's target, its eight models there and the target
        // recognised (its content drawn), which the recognition service answers in its own time.
        world.Tracking.Recognise("ar1_target");
        world.RunUntil(() => world.Time > 1 && world.Downloads.InFlight == 0 && world.Tasks.Count == 0
            && (scene != "assembly" || (world.Objects.Count(o => o.Tag.StartsWith("Model", StringComparison.Ordinal) && o.ActiveInHierarchy) == 8
                && world.Objects.Any(o => o.Name == "B1" && o.GetComponent<Partwise.Host.Meshes.MeshHolder>() is { Visible: true } && o.Transform.Parent?.SceneObject.Id == "anchor-1-gia-klono"))));
        var shown = new List<Widget>();
        var collector = new ShownWidgets();
        var camera = new CameraControls
        {
            FreeSpan = () =>
            {
                collector.Collect(world, shown);
                return FreeView.Widest(shown.Where(w => w.BlocksPointer).Select(w => w.ScreenRect(world.ScreenSize)), world.ScreenSize.X, world.ScreenSize.Y);
            },
        };
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                world.Step();
                camera.Update(world.MainCamera, default, Vector2.Zero, world.ScreenSize, 1 / 60f, wheelTaken: false);
            }
        }
        void Click(string id)
        {
            Assert.True(world.FindById(id)?.GetComponent<Button>() is not null, $"{scene}: no button '{id}'");
            world.FindById(id)!.GetComponent<Button>()!.Click();
            Frames(2);
        }

        foreach (string id in open) Click(id);
        string p = "plan-" + plan;
        var sequence = world.FindById(p + "-sequence")!.GetComponent<StepSequence>()!;
        var problems = new List<string>();
        // Where every part was attached, before any step moves one.
        var homes = sequence.Steps.Select(Homes).ToList();
        Click(p + "-first-step");
        for (int n = 1; n <= sequence.Steps.Length; n++)
        {
            var view = sequence.Steps[n - 1];
            Frames(90);
            Assert.True(view.IsShown, $"{scene} {p} step {n} is not shown");
            collector.Collect(world, shown);
            var covering = shown.Where(w => w.BlocksPointer).Select(w => w.ScreenRect(world.ScreenSize)).ToList();
            foreach (var part in view.CurrentParts())
            {
                string what = $"{scene} {p} step {n}: {part?.Path ?? "a part not found"}";
                if (SceneBounds.Of([part]) is not { } bounds)
                {
                    problems.Add(what + " is not drawn");
                    continue;
                }
                float uncovered = Uncovered(world.MainCamera!, bounds, covering, world.ScreenSize);
                if (uncovered < LeastUncovered) problems.Add($"{what}: {uncovered:P0} of it is in the window and under no screen");
                if (view.Move == StepMove.Out && homes[n - 1].TryGetValue(part!, out var home) && Vector3.Distance(home, part!.Transform.LocalPosition) < 0.01f)
                    problems.Add(what + " is removed but ends where it was attached");
            }
            Click($"{p}-step-{n}-next");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static Dictionary<SceneObject, Vector3> Homes(StepView view) =>
        view.CurrentParts().OfType<SceneObject>().Distinct().ToDictionary(o => o, o => o.Transform.LocalPosition);

    /// <summary>The share of a sample grid over the box's rectangle on the screen that is in the window and under no rectangle given.</summary>
    private static float Uncovered(Camera camera, Partwise.Host.Meshes.Bounds bounds, List<Rect> covering, Vector2 screen)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var v = camera.WorldToViewportPoint(corner);
            if (!(v.Z > 0) || float.IsNaN(v.X)) return 0f;
            var pixel = new Vector2(v.X * screen.X, (1 - v.Y) * screen.Y);
            min = Vector2.Min(min, pixel);
            max = Vector2.Max(max, pixel);
        }
        const int Grid = 8;
        int free = 0;
        for (int i = 0; i < Grid; i++)
            for (int j = 0; j < Grid; j++)
            {
                var at = new Vector2(min.X + (max.X - min.X) * (i + 0.5f) / Grid, min.Y + (max.Y - min.Y) * (j + 0.5f) / Grid);
                bool inWindow = at.X >= 0 && at.Y >= 0 && at.X <= screen.X && at.Y <= screen.Y;
                if (inWindow && !covering.Any(r => at.X >= r.X && at.X <= r.Right && at.Y >= r.Y && at.Y <= r.Bottom)) free++;
            }
        return free / (float)(Grid * Grid);
    }
}
