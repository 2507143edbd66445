using Partwise.Host.Running;
using Partwise.Tests.Support;

namespace Partwise.Tests.CommandLine;

public sealed class PacingTests
{
    private const string EmptyScene = """{ "objects": [ { "id": "cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] }""";

    private static readonly TimeSpan Quarter = TimeSpan.FromSeconds(0.25), Half = TimeSpan.FromSeconds(0.5);

    /// <summary>Time that moves only when the runner waits, or when a frame is made to run long; stops the run at a given wait.</summary>
    private sealed class FakeClock(int stopAtWait, int stallAfterWait = 0) : IFrameClock
    {
        public readonly CancellationTokenSource Stop = new();
        public readonly List<TimeSpan> Waits = [];

        public TimeSpan Elapsed { get; private set; }

        public void Wait(TimeSpan span, CancellationToken stop)
        {
            Waits.Add(span);
            Elapsed += span;
            if (Waits.Count == stallAfterWait) Elapsed += TimeSpan.FromSeconds(10);
            if (Waits.Count == stopAtWait) Stop.Cancel();
        }
    }

    private static int RunPaced(FakeClock clock, string script = "")
    {
        var world = TestWorld.Load(EmptyScene, out _);
        var prepared = Script.Parse(script, "test.jsonl").Prepare(world);
        return HeadlessRunner.Run(world, new HeadlessRunOptions { DeltaTime = 0.25f, Paced = true, Clock = clock, Stop = clock.Stop.Token }, prepared);
    }

    [Fact]
    public void An_endless_paced_run_waits_each_frame_step_in_real_time_until_stopped()
    {
        var clock = new FakeClock(stopAtWait: 5);
        // The first frame runs at once; a stop during a wait ends the run before the next frame.
        Assert.Equal(5, RunPaced(clock, """{"frame": 3, "dt": 0.5}"""));
        // A script's step change paces the frames after it by the new step.
        Assert.Equal([Quarter, Quarter, Half, Half, Half], clock.Waits);
    }

    [Fact]
    public void A_frame_that_ran_long_is_not_made_up_with_a_burst_of_unpaced_frames()
    {
        var clock = new FakeClock(stopAtWait: 3, stallAfterWait: 1);
        // Frame 2 takes ten seconds: frame 3 follows at once, then the pace goes on from there
        // (not forty frames without a wait to catch up with the old schedule).
        Assert.Equal(4, RunPaced(clock));
        Assert.Equal([Quarter, Quarter, Quarter], clock.Waits);
    }
}
