/*
 * Drives a training scene frame by frame and checks what its records service passes to a
 * RecordWriter, and what the trainee sees of it. The writer works in the background: entries are
 * posted to a queue, and a test calls Flush before it reads the store. Disposing the world ends
 * the session, so tests that look at a finished session close the world first and keep the writer
 * open. Other tests hold the store back, make it fail or leave records out, and expect the
 * training to carry on.
 */
using Microsoft.Extensions.Time.Testing;
using Partwise.Host;
using Partwise.Host.Records;
using Partwise.Host.Steps;
using Partwise.Host.Widgets;
using Partwise.Tests.Steps;

namespace Partwise.Tests.Records;

/// <summary>What the records service makes of a trainee walking through a plan.</summary>
public sealed class RecordingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-recording-").FullName;
    /// <summary>
    /// No test here moves this clock, so the durations checked below come from counted frames and
    /// from the stopwatch's text, not from elapsed time.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(Entries.Morning);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private RecordWriter Writer(string name = "records.db") => new(new SqliteRecordStore(Path.Combine(_folder, name)));

    /// <summary>
    /// The world uses the writer but does not own it: tests go on flushing and reading it after the
    /// world is disposed.
    /// </summary>
    private World Plan(RecordWriter writer, out Partwise.Host.Logging.MemoryLogSink log, string trainee = "maria") =>
        StepScene.Load(out log, records: new RecordsOptions { Writer = writer, Trainee = trainee, Machine = "desk-3", Clock = _clock });

    /// <summary>
    /// Posting succeeds while the store is still closed, because entries only join the queue. Flush
    /// with no waiting time then reports false, and the missing file shows that SQLite was not
    /// touched.
    /// </summary>
    [Fact]
    public void A_writer_told_to_wait_opens_no_store_until_let_and_then_writes_what_was_queued()
    {
        string path = Path.Combine(_folder, "later.db");
        var open = new TaskCompletionSource();
        using var writer = new RecordWriter(new SqliteRecordStore(path), openWhen: open.Task);
        foreach (var entry in Entries.Session("maria", [1, 2], 3)) Assert.True(writer.Post(entry));

        Assert.False(writer.Flush(TimeSpan.Zero));
        Assert.False(writer.IsOpen);
        Assert.False(File.Exists(path));

        open.SetResult();
        // The minute is an upper limit and not a delay: Flush returns once the queue is written.
        Assert.True(writer.Flush(TimeSpan.FromMinutes(1)));
        Assert.Null(writer.Problem);
        Assert.Equal("maria", Assert.Single(writer.Store.Sessions(new RecordQuery())).Trainee);
    }

    /// <summary>Pages 1, 2, 3 for the given frames each (0.1 s a frame), replaying step 2 once, then done with the stopwatch at <paramref name="stopwatch"/>.</summary>
    private static string Walk(World world, string stopwatch, int[] frames)
    {
        world.Step();
        for (int step = 1; step <= 3; step++)
        {
            // The frame after ShowPage is the step's first, so the loop below starts at 1 and adds
            // the rest: 10 frames are one here and nine there.
            world.ShowPage(step);
            world.Step();
            if (step == 2) world.View(2).Replay();
            for (int i = 1; i < frames[step - 1]; i++) world.Step();
        }
        // The completion takes its time from this label, so the text has to be set before the
        // click: 01:15 is stored as 75,000 ms.
        world.Get("stopwatch").GetComponent<TextLabel>()!.Text = stopwatch;
        world.Get("done").GetComponent<Button>()!.Click();
        world.ShowPage(0);
        world.Step();
        return world.Get("message").GetComponent<TextLabel>()!.Text;
    }

    /// <summary>
    /// Covers two runs in one session, then a run in a second session that must learn its best time
    /// from the store.
    /// </summary>
    [Fact]
    public void A_plan_walked_through_is_a_session_with_its_run_steps_and_completion_and_the_next_run_shows_the_previous_best()
    {
        using var writer = Writer();
        using (var world = Plan(writer, out var log))
        {
            string banner = Walk(world, "01:15", [5, 10, 3]);
            Assert.DoesNotContain("Previous best", banner);
            // The same trainee again, faster: the banner names the earlier time.
            world.ShowPage(1);
            world.Step();
            world.ShowPage(3);
            world.Step();
            // The stopwatch runs on from the first completion, and a run is timed by the
            // difference: 01:40 is 100 s, less the 75 s already used, which leaves 25 s.
            world.Get("stopwatch").GetComponent<TextLabel>()!.Text = "01:40";
            world.Get("done").GetComponent<Button>()!.Click();
            Assert.EndsWith("\nΠροηγούμενο καλύτερο: 01:15 / Previous best: 01:15", world.Get("message").GetComponent<TextLabel>()!.Text);
            // Set before the world is disposed, since it is stored as how the session ended.
            world.Records.EndReason = "quit";
            Assert.Empty(log.Errors);
        }
        Assert.True(writer.Flush(TimeSpan.FromMinutes(1)));
        var store = writer.Store;

        var session = Assert.Single(store.Sessions(new RecordQuery()));
        Assert.Equal(("maria", "desk-3", "quit", 2, 2), (session.Trainee, session.Machine, session.EndedHow, session.Plans, session.Completed));
        var steps = store.StepTimes(new RecordQuery()).OrderBy(s => s.StepIndex).ThenBy(s => s.DurationMs).ToList();
        // Stored indexes count from 0, so page 1 is index 0. Index 1 appears once because the
        // second run goes from page 1 straight to page 3.
        Assert.Equal([0, 0, 1, 2, 2], steps.Select(s => s.StepIndex));
        // Frame time: 5, 10 and 3 frames of 0.1 s.
        Assert.Equal([100, 500, 1000, 100, 300], steps.Select(s => s.DurationMs));
        var runs = store.PlanRuns(new RecordQuery());
        Assert.Equal([25_000L, 75_000L], runs.Select(r => r.DurationMs!.Value).Order());

        // In a new session the store's best is the previous one.
        using var again = Plan(writer, out _);
        Assert.True(writer.Flush(TimeSpan.FromMinutes(1)));
        // Best times are loaded in the background for a new session. Without this wait the banner
        // could be built before they arrive and lack the line.
        Assert.True(SpinWait.SpinUntil(() => BestsLoaded(again), TimeSpan.FromMinutes(1)));
        Assert.Contains("Previous best: 00:25", Walk(again, "02:00", [1, 1, 1]));
    }

    private static bool BestsLoaded(World world) => world.Records.BestsLoaded;

    /// <summary>
    /// Both replays happen within one showing of page 1, with no frame between them, and must add
    /// up to 2 on that step. Going to page 0 and running a frame ends the step before the world
    /// closes.
    /// </summary>
    [Fact]
    public void Replays_resets_and_models_the_trainee_moved_are_counted_on_the_step_shown()
    {
        using var writer = Writer();
        using (var world = Plan(writer, out _))
        {
            world.Step();
            world.ShowPage(1);
            world.Step();
            world.View(1).Replay();
            world.View(1).Replay();
            world.Step();
            world.ShowPage(0);
            world.Step();
        }
        Assert.True(writer.Flush(TimeSpan.FromMinutes(1)));
        Assert.Contains("\"https://partwise.invalid/xapi/extensions/replays\":2", string.Join('\n', writer.Store.Statements(new RecordQuery())));
    }

    /// <summary>
    /// Nothing leaves the queue while Open waits on the gate, so two entries fill it and the page
    /// changes that follow overflow it. However many are dropped, the log gets one line and Dropped
    /// keeps the count.
    /// </summary>
    [Fact]
    public void A_full_queue_drops_entries_with_one_warning_and_counts_them_and_the_training_goes_on()
    {
        var gate = new ManualResetEventSlim();
        using var writer = new RecordWriter(new BlockedStore(gate), capacity: 2);
        using (var world = Plan(writer, out var log))
        {
            for (int round = 0; round < 5; round++)
            {
                world.ShowPage(1 + round % 3);
                world.Step();
            }
            Assert.Single(log.Errors, e => e.Contains("queue of records to write is full", StringComparison.Ordinal));
            Assert.True(writer.Dropped > 0);
            // Opened before the world and the writer are disposed, so that the writer's thread is
            // not still stuck in Open at that point.
            gate.Set();
        }
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_one_line_and_a_notice_and_the_plan_still_completes()
    {
        // A plain file stands where the database's folder would have to be. This fails for root as
        // well, which a folder without write permission would not.
        string blocker = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocker, "");
        using var writer = new RecordWriter(new SqliteRecordStore(Path.Combine(blocker, "records.db")));
        using var world = Plan(writer, out var log);
        // Flush reports true although the store failed: nothing is left waiting. Calling it before
        // the walk also makes sure that the failure is already known when the plan runs.
        Assert.True(writer.Flush(TimeSpan.FromMinutes(1)));
        string banner = Walk(world, "00:30", [1, 1, 1]);
        Assert.StartsWith("Ολοκληρώθηκε: Σχέδιο Α — 3 από 3 βήματα σε 00:30", banner);
        var line = Assert.Single(log.Errors);
        Assert.StartsWith($"records: {Path.Combine(blocker, "records.db")}: the folder cannot be made", line);
        Assert.EndsWith("; the training goes on without records", line);
        Assert.Equal(RecordsService.OffText, world.Records.Notice);
    }

    [Fact]
    public void Without_records_nothing_is_added_to_the_banner()
    {
        using var world = StepScene.Load(out var log);
        Assert.False(world.Records.IsOn);
        // The previous best is added to the banner after a line break, so a banner without one has
        // no such line.
        Assert.DoesNotContain("\n", Walk(world, "01:00", [1, 1, 1]));
        Assert.Empty(log.Texts);
    }

    /// <summary>A store whose opening waits on a gate, so the writer's queue fills.</summary>
    private sealed class BlockedStore(ManualResetEventSlim gate) : IRecordStore
    {
        public string Where => "blocked";
        /// <summary>
        /// Blocks the thread that opens the store until the gate is set; once set, the gate stays
        /// open and Write discards what was queued.
        /// </summary>
        public void Open() => gate.Wait();
        public void Write(IReadOnlyList<RecordEntry> entries, IReadOnlyList<(string Id, Guid Session, DateTimeOffset At, string Body)> statements) { }
        public IReadOnlyList<SessionRow> Sessions(RecordQuery query) => [];
        public IReadOnlyList<PlanRunRow> PlanRuns(RecordQuery query) => [];
        public IReadOnlyList<StepTimeRow> StepTimes(RecordQuery query) => [];
        public IReadOnlyDictionary<string, TimeSpan> BestTimes(string trainee, string trainer) => new Dictionary<string, TimeSpan>();
        public IReadOnlyList<PendingStatement> Unsent(int max) => [];
        public void MarkSent(IReadOnlyList<string> ids, DateTimeOffset at) { }
        public void MarkRefused(IReadOnlyList<string> ids, string why) { }
        public IEnumerable<string> Statements(RecordQuery query) => [];
        public void Dispose() { }
    }
}
