/*
 * Posts damaged or oversized pictures to a recognition service running on loopback and checks the
 * status, the reason given and the service's log. The first class uses fixed cases whose refusal
 * text is known, and also covers the address in the answer and the handling of an exception. The
 * second sends seeded random mutations one after another and watches the working set of the
 * process, which hosts both client and service. Both start the service through the same Start
 * helper, and its log queue must stay empty, since a logged line would mean a failure inside a
 * handler.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Http;
using Partwise.Desktop.Server;
using Partwise.Tests.Recognition;
using Partwise.Tests.Support;
using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;
using Xunit.Abstractions;
using static Partwise.Tests.Vision.HostilePictures;

namespace Partwise.Tests.Reliability;

/// <summary>
/// Hostile query pictures against the running service: each is answered 200 or refused with 400
/// and its reason, never a 500, and no picture makes the service hold memory beyond its budget.
/// </summary>
public sealed class HostileQueryTests
{
    /// <summary>
    /// Each row holds a label, a function that builds the picture when the test runs, and text the
    /// reason must contain. Where two rules are broken the expected text fixes which is reported:
    /// 20000 × 1 is also under 16 pixels high, yet must be refused for the budget, while 2000 × 1
    /// gets the minimum-side reason.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused => new()
    {
        { "jpeg declaring 32000²", () => JpegDeclaring(32_000, 32_000), "32000 × 32000 pixels, above the budget" },
        { "png declaring 32768², cut short", () => Cut(PngDeclaring(32_768, 32_768), 0.9), "above the budget" },
        { "1 × 1", () => Png(1, 1), "below the 16 pixels" },
        { "20000 × 1", () => Png(20_000, 1), "above the budget" },
        { "2000 × 1", () => Jpeg(2_000, 1), "below the 16 pixels" },
        { "a bitmap", () => Encoded(".bmp", 64, 64), "not a PNG or JPEG" },
        { "a png cut in half", () => Cut(Png(480, 360), 0.5), "its data is cut short" },
        { "a jpeg of headers only", () => Cut(Jpeg(480, 360), 0.05), "the query picture:" },
        { "a jpeg cut short", () => Cut(Jpeg(480, 360), 0.7), "its data is cut short" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_hostile_query_picture_is_a_400_with_its_reason(string _, Func<byte[]> picture, string why)
    {
        // A concurrent queue, because the service writes to it from its request threads while the
        // test owns it.
        var log = new ConcurrentQueue<string>();
        await using var service = await Start(log);
        using var http = PictureQueryTests.Client(service);
        using var response = await http.PostAsJsonAsync("/recognition", new RecognitionQuery(Picture: picture()), RecognitionProtocol.Json);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(why, (await response.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
        Assert.Empty(log);
    }

    [Fact]
    public async Task The_reference_address_is_the_service_s_own_whatever_the_host_header_says()
    {
        await using var service = await Start(new ConcurrentQueue<string>());
        using var http = PictureQueryTests.Client(service);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/recognition") { Content = JsonContent.Create(new RecognitionQuery("pattern:ar1-desk"), options: RecognitionProtocol.Json) };
        // Only the header changes; the connection still goes to the client's base address. An
        // answer built from the request's host would therefore start with the false name and fail
        // the check below.
        request.Headers.Host = "evil.example:9";
        using var response = await http.SendAsync(request);
        var answer = (await response.Content.ReadFromJsonAsync<RecognitionAnswer>(RecognitionProtocol.Json))!;
        Assert.StartsWith($"http://127.0.0.1:{service.Address.Port}/recognition/targets/", answer.Picture);
    }

    [Fact]
    public async Task A_failure_inside_a_handler_is_a_500_with_its_cause_in_the_log()
    {
        var log = new List<string>();
        var context = new DefaultHttpContext { Request = { Method = "POST", Path = "/recognition" } };
        // Guarded is called directly, without a server, on a context that carries just the method
        // and path the log line quotes. The newline in the message must come out as a space, so
        // one failure stays one log line.
        var result = await RecognitionEndpoint.Guarded(context, log.Add, () => throw new InvalidOperationException("the index\nis broken"));
        Assert.Equal(StatusCodes.Status500InternalServerError, ((IStatusCodeHttpResult)result).StatusCode);
        Assert.Equal(["500 for POST /recognition: InvalidOperationException: the index is broken"], log);
    }

    internal static Task<LoopbackService> Start(ConcurrentQueue<string> log) =>
        LoopbackService.StartAsync(app => RecognitionEndpoint.Map(app, RecognitionDatabase.LoadFolder(Path.Combine(Repo.Content, "targets")),
            LoopbackService.Key, log: log.Enqueue));
}

/// <summary>
/// Fuzzed query pictures against the running service. It measures the whole process's memory, so
/// it runs alone.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class QueryFuzzTests(ITestOutputHelper output)
{
    /// <summary>The working set the service may grow by over a fuzz run; a picture decoded at its declared size would take gigabytes.</summary>
    private const long MemoryBudget = 1L << 30;

    /// <summary>
    /// Mutated queries: bytes flipped, cut short, sizes in the headers rewritten (to bombs among
    /// others), segments lengthened. The seed is fixed; PARTWISE_FUZZ_CASES runs more.
    /// </summary>
    [Fact]
    public async Task Fuzzed_query_pictures_are_never_a_500_nor_beyond_the_memory_budget()
    {
        var log = new ConcurrentQueue<string>();
        await using var service = await HostileQueryTests.Start(log);
        using var http = PictureQueryTests.Client(service);
        byte[][] originals = [PictureFixtures.FrontalQuery(PictureFixtures.Desk), Png(240, 180), Jpeg(480, 270)];
        var random = new Random(LongRun.Seed(27));
        int cases = LongRun.FuzzCases(40);
        // The baseline is taken after the service is up and the originals are built, so their cost
        // is not counted as growth. Peak starts at 0 and therefore never goes negative, even if
        // the working set shrinks.
        long start = Environment.WorkingSet, peak = 0;
        var statuses = new Dictionary<HttpStatusCode, int>();
        for (int i = 0; i < cases; i++)
        {
            byte[] query = Mutate(originals[random.Next(originals.Length)], random);
            using var response = await http.PostAsJsonAsync("/recognition", new RecognitionQuery(Picture: query), RecognitionProtocol.Json);
            statuses[response.StatusCode] = statuses.GetValueOrDefault(response.StatusCode) + 1;
            // 413 is accepted beside 200 and 400, as a query may be refused for the size of its
            // body. The case number in the message, with the fixed seed, lets a failure be found
            // again.
            Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, $"case {i}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            peak = Math.Max(peak, Environment.WorkingSet - start);
        }
        output.WriteLine($"{cases} cases: {string.Join(", ", statuses.Select(s => $"{(int)s.Key} × {s.Value}"))}; working set grew by at most {peak >> 20} MiB");
        Assert.Empty(log);
        // The open lower end makes this a check of the upper bound alone, 1 GiB of growth.
        Assert.InRange(peak, long.MinValue, MemoryBudget);
    }

    /// <summary>
    /// Returns a damaged variant by one of five equally likely routes, working on a clone because
    /// the originals are reused across cases. Every choice comes from the passed generator, so
    /// adding or reordering a draw changes all later cases for the same seed.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        byte[] bytes = (byte[])original.Clone();
        // 0x89 is the first byte of the PNG signature; anything else is treated as JPEG.
        bool png = bytes[0] == 0x89;
        switch (random.Next(5))
        {
            case 0:
                // Overwrites 1 to 11 positions; a position may come up twice or receive the value
                // it already had.
                for (int n = random.Next(1, 12); n > 0; n--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 1:
                // Keeps between 1 byte and all but the last, so the query is never empty and never
                // whole.
                return bytes[..random.Next(1, bytes.Length)];
            // Here the original only decides the format: the picture is built anew with random
            // declared sides.
            case 2 when png:
                return Resized(PngDeclaring(Side(random), Side(random)), random);
            case 2:
                return Resized(JpegDeclaring(Side(random), Side(random)), random);
            // A PNG's signature (8 bytes) and IHDR chunk (25) end at byte 33. The Min keeps the
            // index inside a picture shorter than the chosen range.
            case 3:
                // The header's bytes, where sizes and segment lengths are.
                for (int n = random.Next(1, 4); n > 0; n--) bytes[random.Next(Math.Min(bytes.Length, png ? 33 : 200))] = (byte)random.Next(256);
                return bytes;
            default:
                // Appends a prefix of the picture to itself, from nothing up to one byte less than
                // its length, so data follows the proper end.
                return [.. bytes, .. bytes[..random.Next(bytes.Length)]];
        }
    }

    /// <summary>
    /// Upper bounds are exclusive, giving 0–16, 16–1,999, 16,000–16,999 and 30,000–65,535. The
    /// ranges cover zero and the 16-pixel minimum, ordinary sizes, and sides whose product runs to
    /// billions of pixels; 65,535 is the most a JPEG header's 16-bit field can hold.
    /// </summary>
    private static int Side(Random random) => random.Next(4) switch
    {
        0 => random.Next(0, 17),
        1 => random.Next(16, 2_000),
        2 => random.Next(16_000, 17_000),
        _ => random.Next(30_000, 65_536),
    };

    /// <summary>
    /// Leaves half of the pictures as they are and cuts the rest at a random fraction, so a false
    /// size is met both with and without a damaged body.
    /// </summary>
    private static byte[] Resized(byte[] bytes, Random random) => random.Next(2) == 0 ? bytes : Cut(bytes, random.NextDouble());

}
