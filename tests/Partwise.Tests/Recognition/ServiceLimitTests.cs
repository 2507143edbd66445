using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Partwise.Desktop.Server;
using Partwise.Tests.Support;
using Partwise.Vision.Targets;

namespace Partwise.Tests.Recognition;

/// <summary>The service's limits: a query too large is refused before it is read, and queries beyond those it works on at once are turned away.</summary>
public sealed class ServiceLimitTests
{
    private const int Limit = 4096;

    private static Task<LoopbackService> Start(int inFlight = 8) =>
        LoopbackService.StartAsync(app => RecognitionEndpoint.Map(app, RecognitionDatabase.LoadFolder(Path.Combine(Repo.Content, "targets")),
            LoopbackService.Key, new RecognitionLimits(Limit, inFlight)));

    [Fact]
    public async Task An_announced_query_over_the_limit_is_refused_with_413_before_its_body_is_sent()
    {
        await using var service = await Start();
        // Only the headers go out: an answer proves the service did not wait for the body.
        using var raw = await RawRequest.Open(service, contentLength: Limit + 1);
        Assert.StartsWith("HTTP/1.1 413", await raw.ReadHeadAsync());
    }

    [Fact]
    public async Task A_query_of_unknown_length_over_the_limit_is_refused_with_413()
    {
        await using var service = await Start();
        using var http = PictureQueryTests.Client(service);
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"signature\": \"" + new string('x', Limit) + "\"}")));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync("/recognition", content); // no length: sent in chunks
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        string refusal = await response.Content.ReadAsStringAsync();
        Assert.Contains($"larger than the limit of {Limit} bytes", refusal);
        Assert.Contains("480 pixels wide as a JPEG", refusal); // what to send instead
    }

    [Fact]
    public async Task Bodies_still_arriving_hold_no_query_slot()
    {
        await using var service = await Start(inFlight: 1);
        using var http = PictureQueryTests.Client(service);
        const string query = "{\"signature\": \"pattern:ar1-desk\"}";
        // Three senders that have begun their bodies and stopped: the one query slot stays free.
        var held = new List<RawRequest>();
        for (int i = 0; i < 3; i++)
        {
            var raw = await RawRequest.Open(service, contentLength: Encoding.UTF8.GetByteCount(query), expectContinue: true);
            Assert.StartsWith("HTTP/1.1 100", await raw.ReadHeadAsync());
            await raw.SendAsync(query[..5]);
            held.Add(raw);
        }

        using var answered = await http.PostAsync("/recognition", Json(query));
        Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
        foreach (var raw in held)
        {
            await raw.SendAsync(query[5..]);
            Assert.StartsWith("HTTP/1.1 200", await raw.ReadHeadAsync());
            raw.Dispose();
        }
    }

    [Fact]
    public async Task A_body_that_stops_coming_is_dropped()
    {
        // A stalled body is below any rate: the server drops it once the grace period is over, whatever the machine's speed.
        await using var service = await LoopbackService.StartAsync(app => RecognitionEndpoint.Map(app, RecognitionDatabase.LoadFolder(Path.Combine(Repo.Content, "targets")),
            LoopbackService.Key, new RecognitionLimits(Limit, MinBodyBytesPerSecond: 1000, BodyGraceSeconds: 2)));
        using var stalled = await RawRequest.Open(service, contentLength: 100);
        await stalled.SendAsync("{\"sig");
        string head = await stalled.ReadHeadAsync();
        Assert.True(head.Length == 0 || head.StartsWith("HTTP/1.1 408", StringComparison.Ordinal), head);
    }

    [Fact]
    public void Slots_refuse_beyond_the_queries_and_the_pixels_in_flight()
    {
        var slots = new QuerySlots(new RecognitionLimits(MaxInFlight: 2, PixelsInFlight: 100));
        using (var whole = slots.StartWork(150)) Assert.True(whole.Taken); // alone, a picture larger than the budget still goes
        using var first = slots.StartWork(60);
        using var over = slots.StartWork(60);
        Assert.Equal((true, false, true), (first.Taken, over.Taken, over.OverPixels));
        using var second = slots.StartWork(40);
        using var third = slots.StartWork(0);
        Assert.Equal((true, false, false), (second.Taken, third.Taken, third.OverPixels));
        first.Dispose();
        first.Dispose(); // given back once only
        using var again = slots.StartWork(60);
        using var none = slots.StartWork(0);
        Assert.Equal((true, false), (again.Taken, none.Taken));
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>A query written by hand on a socket, so the test decides when (and whether) its body goes out.</summary>
    private sealed class RawRequest : IDisposable
    {
        private readonly System.Net.Sockets.TcpClient _client;
        private readonly Stream _stream;

        private RawRequest(System.Net.Sockets.TcpClient client)
        {
            _client = client;
            _stream = client.GetStream();
        }

        public static async Task<RawRequest> Open(LoopbackService service, int contentLength, bool expectContinue = false)
        {
            var client = new System.Net.Sockets.TcpClient();
            await client.ConnectAsync(service.Address.Host, service.Address.Port);
            var raw = new RawRequest(client);
            await raw.SendAsync($"POST /recognition HTTP/1.1\r\nHost: {service.Address.Authority}\r\nAuthorization: Bearer {LoopbackService.Key}\r\n"
                + $"Content-Type: application/json\r\nContent-Length: {contentLength}\r\n{(expectContinue ? "Expect: 100-continue\r\n" : "")}\r\n");
            return raw;
        }

        public async Task SendAsync(string text)
        {
            await _stream.WriteAsync(Encoding.ASCII.GetBytes(text));
            await _stream.FlushAsync();
        }

        /// <summary>The status line and headers of the next response on the connection.</summary>
        public async Task<string> ReadHeadAsync()
        {
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await _stream.ReadAsync(one) == 0) break;
                head.Append((char)one[0]);
            }
            return head.ToString();
        }

        public void Dispose() => _client.Dispose();
    }
}
