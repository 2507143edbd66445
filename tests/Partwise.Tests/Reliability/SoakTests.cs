using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Partwise.Desktop.Server;
using Partwise.Host;
using Partwise.Host.Input;
using Partwise.Host.Logging;
using Partwise.Host.Tracking;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;
using Xunit.Abstractions;

namespace Partwise.Tests.Reliability;

/// <summary>Tests that measure the whole process (the managed heap) and so run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}

/// <summary>
/// A long randomised run of the assembly scene: every bound control pressed in random order,
/// controllers held, drags, "Fire1", the target recognised and lost, and scene changes to the
/// start scene and back. Afterwards the scene, its tasks, its requests and the managed heap are
/// back at their level after the first load, and the log holds only errors the run provoked.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed partial class SoakTests(ITestOutputHelper output)
{
    private const string Key = "soak-key-0b7d";

    /// <summary>
    /// Errors the run provokes on purpose: a controller held or pressed while the model it finds by
    /// its tag is not in the scene (the packages of a fresh scene are still on their way, or the
    /// part is not shown), a bound operation on an object a scene change has already destroyed.
    /// </summary>
    [GeneratedRegex(@"^null reference failure in (control_\d|control_1_ant|UserInterfaceButtons|zoom_1)\.[\w -]+ on '[^']*': no active object is tagged 'Model(_\d)?'$")]
    private static partial Regex ModelNotThere();

    /// <summary>Keeps error lines by text, and counts the rest: a long run must not hold its whole log.</summary>
    private sealed class CountingSink : ILogSink
    {
        public Dictionary<string, int> Errors { get; } = [];
        public long Lines { get; private set; }

        public void Write(in LogEntry entry)
        {
            Lines++;
            if (entry.Level == LogLevel.Error) Errors[entry.Text] = Errors.GetValueOrDefault(entry.Text) + 1;
        }
    }

    private readonly record struct Level(int Objects, int Tasks, int Requests, int Queries, int Behaviours);

    private static Level LevelOf(World w) => new(w.ObjectCount, w.Tasks.Count, w.Downloads.InFlight, w.Tracking.InFlight, w.Behaviours.Count);

    [Fact]
    public async Task A_long_random_run_returns_to_its_first_level_and_logs_only_provoked_errors()
    {
        var (frames, duration) = LongRun.Soak(ciFrames: 3000);
        int seed = LongRun.Seed(20261225);
        var random = new Random(seed);
        await using var server = await PackageServer.StartAsync(Path.Combine(Repo.Content, "packages"), configure: LocalServices.Recognition(Repo.Content, Key, IndexStart.FirstRequest));
        var options = new WorldOptions
        {
            Registry = TestWorld.Registry,
            ContentRoot = Repo.Content,
            Variables = new Dictionary<string, string> { ["packages"] = server.BaseUrl },
            Recognition = new RecognitionSettings { ServiceAddress = new Uri(server.BaseUrl), AccessKey = Key, AwaitAnswers = true },
        };
        using var world = new World(options);
        var log = new CountingSink();
        world.Log.AddSink(log);

        world.LoadScene("assembly");
        Settle(world);
        var first = LevelOf(world);
        long firstHeap = Heap();

        var clock = Stopwatch.StartNew();
        int changes = 0, presses = 0;
        var held = new List<(Button Button, int Until)>();
        for (int i = 0; duration is { } d ? clock.Elapsed < d : i < frames; i++)
        {
            // Every few hundred frames the scene changes, as the interface's own buttons also do.
            if (random.Next(250) == 0)
            {
                held.Clear();
                world.ChangeScene(world.SceneName == "assembly" ? "start" : "assembly");
                changes++;
            }
            Act(world, random, held, i, ref presses);
            world.Step();
            if (world.Downloads.InFlight > 0) world.Downloads.WaitForProgress(TimeSpan.FromMilliseconds(1));
        }
        int ran = world.Frame;

        // Back to the assembly scene, fresh, as after the first load.
        if (world.SceneName == "assembly") { world.ChangeScene("start"); world.Step(); }
        world.ChangeScene("assembly");
        Settle(world);
        var last = LevelOf(world);
        long lastHeap = Heap();
        output.WriteLine($"seed {seed}: {ran} frames in {clock.Elapsed.TotalSeconds:0} s, {changes} scene changes, {presses} presses, {log.Lines} log lines");
        output.WriteLine($"after the first load: {first}, heap {firstHeap:N0}; at the end: {last}, heap {lastHeap:N0}");
        foreach (var (text, count) in log.Errors.OrderByDescending(e => e.Value).Take(15)) output.WriteLine($"{count} × {text}");

        Assert.Equal(first, last);
        // The heap may differ by what caches and pools keep, not by a scene's worth per change.
        Assert.True(lastHeap < firstHeap + 8 * 1024 * 1024, $"the heap grew from {firstHeap:N0} to {lastHeap:N0} bytes over {changes} scene changes");
        Assert.Equal([], log.Errors.Keys.Where(e => !ModelNotThere().IsMatch(e)).ToList());
        Assert.True(changes > 0 && presses > 0);
    }

    /// <summary>One random action of a user between frames.</summary>
    private static void Act(World world, Random random, List<(Button Button, int Until)> held, int frame, ref int presses)
    {
        for (int h = held.Count - 1; h >= 0; h--)
            if (held[h].Until <= frame)
            {
                if (held[h].Button.IsAlive) held[h].Button.Release();
                held.RemoveAt(h);
            }
        var size = world.ScreenSize;
        switch (random.Next(12))
        {
            case 0 or 1 or 2:
            {
                var buttons = BoundButtons(world);
                if (buttons.Count == 0) return;
                var button = buttons[random.Next(buttons.Count)];
                // The quit button only ends a run that asks for it; the soak goes on.
                if (button.ClickBindings.Any(b => b.Method.Name == "CloseAppButton")) return;
                button.Click();
                presses++;
                return;
            }
            case 3:
            {
                var holdable = BoundButtons(world).Where(b => b.PressBindings.Count > 0).ToList();
                if (holdable.Count == 0) return;
                var button = holdable[random.Next(holdable.Count)];
                button.Press();
                held.Add((button, frame + random.Next(1, 90)));
                presses++;
                return;
            }
            case 4:
                world.Input.MovePointer(new Vector2(random.NextSingle() * size.X, random.NextSingle() * size.Y));
                if (random.Next(2) == 0) world.Input.PressPointer(); else world.Input.ReleasePointer();
                return;
            case 5:
                world.Input.SetAxes(random.Next(3) == 0 ? null : new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
                return;
            case 6:
                world.Input.SetButton(InputState.Fire1, random.Next(2) == 0);
                return;
            case 7 when world.Tracking.FindPrintedTarget("ar1_target") is not null:
                world.Tracking.Recognise("ar1_target");
                return;
            case 8 when world.MainCamera is { } camera:
                // Look away from the target and back: it is lost and found again.
                camera.SceneObject.Transform.LocalPosition = random.Next(2) == 0 ? new Vector3(0, 0.42f, -0.42f) : new Vector3(5, 5, 5);
                return;
            default:
                return;
        }
    }

    private static List<Button> BoundButtons(World world) =>
        world.Objects.Select(o => o.GetComponent<Button>()).OfType<Button>()
            .Where(b => b.ClickBindings.Count + b.PressBindings.Count + b.ReleaseBindings.Count > 0)
            .ToList();

    /// <summary>Steps until the scene's downloads and the tasks waiting on them have ended.</summary>
    private static void Settle(World world)
    {
        var clock = Stopwatch.StartNew();
        world.Step();
        while (world.Downloads.InFlight > 0 || world.Tasks.Count > 0 || world.Tracking.InFlight > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the scene did not settle");
            world.Step();
            world.Downloads.WaitForProgress(TimeSpan.FromMilliseconds(5));
        }
        // Requests stay listed for the progress bars a little while after they end.
        for (int i = 0; i < 200; i++) world.Step();
    }

    private static long Heap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
