/*
 * Measures what keeping records costs, in two parts that run one after the other. The first plays
 * the same scripted scene with and without a record writer and collects the time of each world
 * step. The second pushes generated sessions through a writer into a store, closes it, reopens it
 * by its own address and times opening, reporting and listing. Both parts keep their SQLite files
 * in temporary folders, deleted even when a measurement throws, and share one percentile helper.
 */
using System.Diagnostics;
using System.Globalization;
using Partwise.Bench.Support;
using Partwise.Host.Records;
using Partwise.Host.Running;

namespace Partwise.Bench.Measures;

/// <summary>
/// The training records' costs: the host frame of the guided tour (which walks two plans) with
/// records off and on, median and 99th percentile side by side; then the report over
/// <c>sessions</c> sessions of 30 steps each from SQLite and, given an address, PostgreSQL
/// (password from PARTWISE_RECORDS_PASSWORD). <c>measure records [sessions] [postgres://…]</c>.
/// </summary>
internal static class RecordsMeasure
{
    private const int Rounds = 6, StepsPerSession = 30;

    public static void Run(int sessions, string? postgres)
    {
        Frames();
        string folder = Directory.CreateTempSubdirectory("partwise-records-bench-").FullName;
        try
        {
            // Report disposes both stores it uses, so the database file is closed before the
            // folder is deleted.
            Report(new SqliteRecordStore(Path.Combine(folder, "records.db")), sessions);
            if (postgres is not null) Report(PostgresRecordStore.FromAddress(postgres, Environment.GetEnvironmentVariable("PARTWISE_RECORDS_PASSWORD")), sessions);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static void Frames()
    {
        using var site = DemoSite.Start();
        string tour = Path.Combine(site.Content, "scripts", "tour.json");
        var off = new List<double>();
        var on = new List<double>();
        string folder = Directory.CreateTempSubdirectory("partwise-records-frames-").FullName;
        try
        {
            // Alternated, so a slower stretch of the machine lands on both.
            for (int round = 0; round < Rounds; round++)
            {
                Tour(site, tour, null, off);
                // A new database each round, so no round meets an earlier one's rows; the writer
                // is disposed as the round ends, ahead of the folder's deletion.
                using var writer = new RecordWriter(new SqliteRecordStore(Path.Combine(folder, $"{round}.db")));
                Tour(site, tour, new RecordsOptions { Writer = writer, Trainee = "bench" }, on);
                if (writer.Dropped > 0) Console.WriteLine($"dropped {writer.Dropped} records");
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        Console.WriteLine($"host frame of the tour, {off.Count} frames each (ms):   median   p99");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  records off                          {Percentile(off, 50),7:0.000} {Percentile(off, 99),7:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  records on (SQLite, writer thread)   {Percentile(on, 50),7:0.000} {Percentile(on, 99),7:0.000}"));
    }

    private static void Tour(DemoSite site, string tour, RecordsOptions? records, List<double> times)
    {
        using var world = site.CreateWorld(records: records);
        world.LoadScene("assembly");
        var script = Script.LoadFile(tour).Prepare(world, CancellationToken.None);
        // Garbage from loading the scene and the script is collected now, so that it is not
        // charged to the timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // At least 600 frames, even for a shorter script: one ending at frame 450 still adds 600
        // times, and one ending at 900 adds 900. The script's actions are applied outside the
        // timed span.
        for (int frame = 1; frame <= Math.Max(600, script.LastFrame); frame++)
        {
            script.ApplyBefore(frame);
            long start = Stopwatch.GetTimestamp();
            world.Step();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static void Report(IRecordStore store, int sessions)
    {
        // Closed before the second store opens on the same data; its Where is read again after
        // disposal, as the address for reopening.
        using (store)
        {
            var clock = Stopwatch.StartNew();
            using (var writer = new RecordWriter(store))
            {
                var random = new Random(7);
                // Post returns false when it does not take an entry, so the same entry is offered
                // again after a short sleep and none is skipped. The clock therefore covers
                // generating, waiting, flushing and disposing the writer.
                foreach (var entry in Sessions(sessions, random))
                    while (!writer.Post(entry)) Thread.Sleep(1);
                writer.Flush(TimeSpan.FromHours(1));
                // A writer's problem ends the run here, so no report is timed over sessions that
                // were not fully written.
                if (writer.Problem is { } problem) throw new InvalidOperationException(problem);
            }
            Console.WriteLine($"{store.Where}: {sessions} sessions of {StepsPerSession} steps written in {clock.Elapsed.TotalSeconds:0.0} s");
        }
        // A fresh store, as `partwise records report` opens one.
        var again = store is PostgresRecordStore ? PostgresRecordStore.FromAddress(store.Where, Environment.GetEnvironmentVariable("PARTWISE_RECORDS_PASSWORD")) : (IRecordStore)new SqliteRecordStore(store.Where) { CheckOnOpen = false };
        using (again)
        {
            var open = Stopwatch.StartNew();
            again.Open();
            double opened = open.Elapsed.TotalMilliseconds;
            var times = new List<double>();
            int rows = 0;
            for (int i = 0; i < 5; i++)
            {
                var clock = Stopwatch.StartNew();
                rows = RecordReport.Build(again, new RecordQuery()).Count;
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            var list = Stopwatch.StartNew();
            again.Sessions(new RecordQuery(Limit: 100));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  open {opened:0} ms; report ({rows} rows): median {Percentile(times, 50):0} ms, slowest {times.Max():0} ms of 5; list of the newest 100: {list.Elapsed.TotalMilliseconds:0} ms"));
        }
    }

    /// <summary>
    /// Yields entries lazily, in the order a session would produce them. The seeded random repeats
    /// the same durations and counts for the same session count, while the ids are new each time.
    /// One session gives 35 to 38 entries: a start, three plans of one start and ten steps, up to
    /// three completions, and an end.
    /// </summary>
    private static IEnumerable<RecordEntry> Sessions(int count, Random random)
    {
        var start = new DateTimeOffset(2027, 1, 1, 8, 0, 0, TimeSpan.Zero);
        for (int s = 0; s < count; s++)
        {
            var session = Guid.NewGuid();
            var at = start.AddMinutes(s * 7);
            string trainer = s % 4 == 0 ? "enclosure" : "assembly";
            yield return new SessionStarted(session, at, $"trainee-{s % 300}", trainer, trainer + ".scene.json", $"desk-{s % 12}");
            // Three plans of ten steps: 30 steps a session.
            for (int p = 0; p < 3; p++)
            {
                var plan = new PlanName(trainer, $"Σχέδιο {"ΑΒΓ"[p]}", $"Plan {"ABC"[p]}", 10);
                var run = Guid.NewGuid();
                yield return new PlanStarted(session, at, run, plan);
                double total = 0;
                for (int i = 0; i < 10; i++)
                {
                    // From 5 up to, but not including, 45 seconds; the running total places each
                    // step after the one before it.
                    double seconds = 5 + random.NextDouble() * 40;
                    total += seconds;
                    yield return new StepShown(session, at.AddSeconds(total), Guid.NewGuid(), run, plan, i, TimeSpan.FromSeconds(seconds), random.Next(3), random.Next(2), random.Next(4));
                }
                // Next(4) gives 0 to 3, so about one plan in four is left without a completion.
                if (random.Next(4) > 0) yield return new PlanCompleted(session, at.AddSeconds(total), run, plan, 10, TimeSpan.FromSeconds(total));
            }
            yield return new SessionEnded(session, at.AddMinutes(6), "quit", TimeSpan.FromMinutes(6));
        }
    }

    private static double Percentile(List<double> values, double percent)
    {
        // Nearest rank on a sorted copy: for five values, the 50th percentile is ceil(2.5) - 1 =
        // index 2, the third smallest. The list must not be empty, as Clamp throws when its upper
        // bound is -1.
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
