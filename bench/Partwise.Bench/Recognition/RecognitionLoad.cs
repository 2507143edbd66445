/*
 * Runs the recognition service and its clients in one process, so the memory figures take in both
 * sides together. Run builds the database, encodes one pool of JPEG queries and starts the server,
 * then hands its address and the pool to Latency and afterwards to RunClients for each client
 * count. These steps follow one another, so no run competes with another for the cores. The server
 * is stopped even when a step throws.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Partwise.Desktop.Server;
using Partwise.Vision;
using Partwise.Vision.Recognition;

namespace Partwise.Bench.Recognition;

/// <summary>
/// <c>measure recognition-load [targets] [queries-per-client]</c>: the recognition service on a
/// loopback port over a database of that many targets, and 1, 8 and 32 clients each sending its
/// share of synthetic camera views as fast as answers come: queries per second, answers other
/// than 200, and the process's memory before, during and after each run.
/// </summary>
internal static class RecognitionLoad
{
    /// <summary>
    /// The endpoint is mapped with this same constant that both HttpClients put in their
    /// Authorization header, so the two sides agree.
    /// </summary>
    private const string Key = "bench-key";

    /// <summary>
    /// With perClient at 100 this makes 200 latency rounds, then 400 queries from one client, 800
    /// from 8 and 3200 from 32. perClient must be at least 1, since the medians in Latency need a
    /// time to pick.
    /// </summary>
    public static void Run(int targets, int perClient)
    {
        var db = BenchDatabase.Build(targets);
        Console.WriteLine(db.Describe());
        var queries = new List<byte[]>();
        var random = new Random(11);
        using (var camera = new SyntheticCamera(SyntheticViews.Camera, seed: 5, patternPixelsWide: SyntheticViews.PicturePixels))
            for (int i = 0; i < 100; i++)
            {
                var (picture, _, _) = SyntheticViews.View(camera, db.Sheets[random.Next(db.Sheets.Count)], random);
                // Only the JPEG bytes are kept; each rendered picture is released as soon as it is
                // encoded.
                using (picture) queries.Add(QueryPicture.Encode(picture));
            }
        var server = PackageServer.StartAsync(null, configure: app => RecognitionEndpoint.Map(app, db.Index, Key)).GetAwaiter().GetResult();
        try
        {
            Latency(server.BaseUrl, db.Index, queries, perClient * 2);
            foreach (int clients in new[] { 1, 8, 32 }) RunClients(server.BaseUrl, clients, clients == 1 ? perClient * 4 : perClient, queries);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// One client, one query at a time: the service's own time for each query (in this process, no
    /// HTTP) beside the time a client waits for it sent as JSON with base64 and as the JPEG body
    /// itself, taken in turn for each query so the machine's load falls on all three alike.
    /// </summary>
    private static void Latency(string address, DatabaseIndex index, List<byte[]> queries, int rounds)
    {
        using var http = new HttpClient { BaseAddress = new Uri(address) };
        http.DefaultRequestHeaders.Authorization = new(RecognitionProtocol.KeyScheme, Key);
        List<double> service = [], json = [], jpeg = [];
        for (int i = 0; i < rounds; i++)
        {
            // Wraps round the pool, so 200 rounds over 100 queries send each query twice.
            var query = queries[i % queries.Count];
            var clock = Stopwatch.StartNew();
            // The answer is dropped because only the time counts here.
            index.Find(query);
            service.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            using (var response = http.PostAsJsonAsync(RecognitionProtocol.Path, new RecognitionQuery(Picture: query), RecognitionProtocol.Json).GetAwaiter().GetResult())
                response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            json.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            using (var body = new ByteArrayContent(query) { Headers = { ContentType = new("image/jpeg") } })
            using (var response = http.PostAsync(RecognitionProtocol.Path, body).GetAwaiter().GetResult())
                response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            jpeg.Add(clock.Elapsed.TotalMilliseconds);
        }
        // Sorts a copy and takes the upper middle: of 200 times, the one at index 100.
        double Median(List<double> times) => times.Order().ElementAt(times.Count / 2);
        RecognitionMeasure.Report("latency: service time (in process)", service);
        RecognitionMeasure.Report("latency: client, JSON with base64", json);
        RecognitionMeasure.Report("latency: client, image/jpeg body", jpeg);
        Console.WriteLine(System.FormattableString.Invariant($"latency: client / service medians: JSON {Median(json) / Median(service):F2}, image/jpeg {Median(jpeg) / Median(service):F2}"));
    }

    private static void RunClients(string address, int clients, int perClient, List<byte[]> queries)
    {
        // One HttpClient serves all the tasks, so the connection limit is set to the client count;
        // a lower limit would make requests queue on the client side and lengthen the run.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(address) };
        http.DefaultRequestHeaders.Authorization = new(RecognitionProtocol.KeyScheme, Key);
        // Clears garbage left by earlier steps, so that it weighs less on the starting figure.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = Memory();
        int ok = 0, other = 0;
        long peak = 0;
        var clock = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            for (int i = 0; i < perClient; i++)
            {
                // The stride starts clients at different places in the pool: with 100 queries 7919
                // leaves 19, so client 1 starts at query 19 and client 2 at 38.
                var query = new RecognitionQuery(Picture: queries[(c * 7919 + i) % queries.Count]);
                using var response = await http.PostAsJsonAsync(RecognitionProtocol.Path, query, RecognitionProtocol.Json);
                await response.Content.ReadAsByteArrayAsync();
                // The tasks run on several pool threads at once, so plain increments could lose
                // counts.
                if (response.IsSuccessStatusCode) Interlocked.Increment(ref ok);
                else Interlocked.Increment(ref other);
                // Memory is sampled on every 16th query of each client, which for 100 queries is 7
                // samples, so a short spike between samples can go unseen.
                if (i % 16 == 0) InterlockedMax(ref peak, Memory());
            }
        })).ToArray();
        // A request that throws surfaces here as an AggregateException and ends the measure; only
        // answers that arrived are counted in ok and other.
        Task.WaitAll(tasks);
        double seconds = clock.Elapsed.TotalSeconds;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long after = Memory();
        Console.WriteLine($"clients {clients}: {ok + other} queries in {seconds:F1} s, {(ok + other) / seconds:F0} per second, answered 200: {ok}, other: {other}; "
            + $"working set before {before / 1e6:F0} MB, peak {Math.Max(peak, after) / 1e6:F0} MB, after {after / 1e6:F0} MB");
    }

    private static long Memory()
    {
        // A new Process object is taken for each reading, because one that is kept holds on to its
        // first figures until refreshed.
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static void InterlockedMax(ref long target, long value)
    {
        // Retries until the target is at least the value. If it held 5, the value is 9 and another
        // thread writes 7 in between, the exchange returns 7 instead of 5, and the loop compares
        // again and then stores 9.
        long seen;
        while ((seen = Interlocked.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
