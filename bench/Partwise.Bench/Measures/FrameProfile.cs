using System.Diagnostics;
using Partwise.Bench.Support;
using Partwise.Host;
using Partwise.Host.Logging;

namespace Partwise.Bench.Measures;

/// <summary>
/// Where a host frame of the assembly scene goes: each service step of the frame and each
/// behaviour's per-frame hook timed alone, many times over, with the scene settled; with
/// <c>copies</c>, the scene built that many times in one world (<see cref="Host.AssemblyScaleBenchmarks"/>).
/// </summary>
internal static class FrameProfile
{
    public static void Run(int copies = 1)
    {
        // Fewer rounds for a larger scene: each figure takes about as long to measure.
        int rounds = 200_000 / copies;
        double Time(Action step) => Measure(step, rounds);
        using var site = DemoSite.Start();
        using var world = Host.AssemblyScaleBenchmarks.Build(site, copies, out string note);
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        Console.WriteLine(note);
        // Building a large scene leaves much garbage; a collection still running in the
        // background while the frames are timed makes them several times slower.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int i = 0; i < 1000; i++) world.Step();

        var rows = new List<(string What, double Ns)>
        {
            ("whole frame", Time(world.Step)),
            ("downloads", Time(world.Downloads.PublishCompleted)),
            ("tracking before", Time(world.Tracking.BeforeFrame)),
            ("input begin", Time(world.Input.BeginFrame)),
            ("per-frame hooks", Time(world.RunFrameHooks)),
            ("tasks", Time(world.Tasks.StepAll)),
            ("step views", Time(() => world.Steps.Update(world.DeltaTime))),
            ("physics", Time(() => world.Physics.Step(world.DeltaTime))),
            ("tracking after", Time(world.Tracking.AfterFrame)),
            ("input end", Time(world.Input.EndFrame)),
            ("  main camera lookup", Time(() => _ = world.MainCamera)),
        };
        if (world.MainCamera is { } camera && world.Tracking.MainPrintedTarget is { } printed && world.Options.Recognition is { } settings)
        {
            rows.Add(("  view test", Time(() => Partwise.Host.Tracking.TargetView.Sees(camera, printed, settings))));
            rows.Add(("  one viewport point", Time(() => camera.WorldToViewportPoint(printed.Transform.Position))));
        }
        // The frame's steps in the frame's order, so each sees what the steps before it left
        // (transforms a hook moved, for example), timed one by one.
        Action[] steps =
        [
            world.Downloads.PublishCompleted, world.Tracking.BeforeFrame, world.Input.BeginFrame, world.RunFrameHooks,
            world.Tasks.StepAll, () => world.Steps.Update(world.DeltaTime), () => world.Physics.Step(world.DeltaTime), world.Tracking.AfterFrame, world.Input.EndFrame,
        ];
        string[] names = ["downloads", "tracking before", "input begin", "per-frame hooks", "tasks", "step views", "physics", "tracking after", "input end"];
        var spent = new long[steps.Length];
        long emptyStep = 0;
        Action nothing = () => { };
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < steps.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                steps[i]();
                spent[i] += Stopwatch.GetTimestamp() - start;
            }
            long blank = Stopwatch.GetTimestamp();
            nothing();
            emptyStep += Stopwatch.GetTimestamp() - blank;
        }
        for (int i = 0; i < steps.Length; i++)
            rows.Add(($"in order: {names[i]}", Math.Max(0, (spent[i] - emptyStep) * 1e9 / Stopwatch.Frequency / rounds)));

        foreach (var group in world.FrameHookOwners.GroupBy(b => b.GetType().Name))
        {
            var members = group.ToArray();
            rows.Add(($"  {group.Key} ×{members.Length}", Time(() => { foreach (var b in members) b.InvokeFrame(); }) / members.Length));
        }
        Console.WriteLine($"{world.ObjectCount} objects, {world.Behaviours.Count} behaviours, {world.FrameHookOwners.Count} with a per-frame hook");
        foreach (var (what, ns) in rows) Console.WriteLine($"{what,-40} {ns,10:0.0} ns");
        Console.WriteLine(!log.Errors.Any() ? "no errors" : string.Join('\n', log.Errors.Take(5)));
    }

    private static double Measure(Action step, int rounds)
    {
        // Long enough for the runtime to put the optimised code in place (it waits before it counts calls).
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) for (int i = 0; i < 1000; i++) step();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) step();
        return clock.Elapsed.TotalNanoseconds / rounds;
    }
}
