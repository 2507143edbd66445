/*
 * Posts query pictures to a recognition service that each test starts on loopback over the
 * repository's targets, and checks the answer, the served reference picture and the refusals.
 * Client builds an HttpClient that carries the key, and Ask posts a query as JSON and throws on
 * any failure status, so tests that expect a refusal post directly instead. The main theory passes
 * only a label and the expected outcome; QueryFor turns the label into the query.
 */
using System.Net;
using System.Net.Http.Json;
using Partwise.Tests.Support;
using Partwise.Vision.Recognition;

namespace Partwise.Tests.Recognition;

/// <summary>Queries by picture against the repository's target database: what is found, what is not, and the reference picture.</summary>
public sealed class PictureQueryTests
{
    /// <summary>
    /// The label is also the key QueryFor switches on, and the word "signature" in it selects the
    /// score check, so a reworded row must be changed in those places too.
    /// </summary>
    public static TheoryData<string, bool> Pictures => new()
    {
        { "the desk target as printed", true },
        { "the desk pattern printed square, without its buttons", true },
        { "another pattern", false },
        // A picture that finds nothing falls back on the signature beside it (as older clients expect); no score then.
        { "another pattern, with the desk's old signature beside it", true },
        { "a plain grey picture", false },
    };

    /// <summary>
    /// Pattern is 0.3 wide and 0.2 high by default, so a height of 0.3 makes the square print. A
    /// label without an arm of its own ends up as the plain grey picture.
    /// </summary>
    private static RecognitionQuery QueryFor(string picture) => picture switch
    {
        "the desk target as printed" => new(Picture: PictureFixtures.FrontalQuery(PictureFixtures.Desk)),
        "the desk pattern printed square, without its buttons" => new(Picture: PictureFixtures.FrontalQuery(PictureFixtures.Pattern("ar1-desk", 0.3f))),
        "another pattern" => new(Picture: PictureFixtures.FrontalQuery(PictureFixtures.Pattern("stranger"))),
        "another pattern, with the desk's old signature beside it" => new("pattern:ar1-desk", PictureFixtures.FrontalQuery(PictureFixtures.Pattern("stranger"))),
        _ => new(Picture: PictureFixtures.Plain()),
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public async Task A_picture_is_answered_by_what_it_shows(string picture, bool found)
    {
        await using var service = await LoopbackService.StartAsync();
        using var http = Client(service);
        var answer = await Ask(http, QueryFor(picture));
        Assert.Equal(found, answer.Found);
        if (!found)
        {
            // Compares the whole answer, so a name, score or picture address sent along with a
            // miss would fail too.
            Assert.Equal(new RecognitionAnswer(false), answer);
            return;
        }
        Assert.Equal(("ar1_target", "ar1_sinarmologisi:box-1", 0.3f), (answer.Name, answer.Metadata, answer.Width));
        // A hit through the signature compared no pictures and so has no score; a picture hit must
        // score between 0.01 and 1.
        if (picture.Contains("signature", StringComparison.Ordinal)) Assert.Null(answer.Score);
        else Assert.InRange(answer.Score!.Value, 0.01, 1);
        Assert.EndsWith($"/recognition/targets/{answer.Id}.png", answer.Picture);
    }

    [Theory]
    [InlineData("image/jpeg", "ar1_target")]
    [InlineData("multipart/form-data", "ar1_target")]
    [InlineData("multipart/form-data, signature only", "ar1_target")]
    [InlineData("text/plain", null)]
    public async Task A_picture_may_come_as_the_body_itself_or_as_a_form(string body, string? found)
    {
        await using var service = await LoopbackService.StartAsync();
        using var http = Client(service);
        // The signature row sends the grey picture, which finds nothing by itself, so its hit can
        // only come from the form's signature field.
        byte[] picture = body.Contains("signature", StringComparison.Ordinal) ? PictureFixtures.Plain() : PictureFixtures.FrontalQuery(PictureFixtures.Desk);
        // The plain multipart row sends an empty signature field, which must not get in the
        // picture's way. The other rows send the bare bytes under the row's content type, so
        // text/plain is refused for its type although the bytes are a good picture.
        HttpContent content = body.StartsWith("multipart", StringComparison.Ordinal)
            ? new MultipartFormDataContent { { new ByteArrayContent(picture), "picture", "camera.jpg" }, { new StringContent(body.Contains("signature") ? "pattern:ar1-desk" : ""), "signature" } }
            : new ByteArrayContent(picture) { Headers = { ContentType = new(body) } };

        var response = await http.PostAsync("/recognition", content);

        if (found is null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains("image/jpeg", await response.Content.ReadAsStringAsync());
            return;
        }
        var answer = await response.Content.ReadFromJsonAsync<RecognitionAnswer>(RecognitionProtocol.Json);
        Assert.Equal(found, answer!.Name);
    }

    [Fact]
    public async Task The_reference_picture_is_the_databases_file_and_wants_the_key()
    {
        await using var service = await LoopbackService.StartAsync();
        using var http = Client(service);
        var answer = await Ask(http, new RecognitionQuery(Picture: PictureFixtures.FrontalQuery(PictureFixtures.Desk)));

        var bytes = await http.GetByteArrayAsync(answer.Picture);
        // Byte equality shows that the file is served as stored, not encoded again.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(Repo.Content, "targets", "ar1_target.png")), bytes);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/recognition/targets/no-such-id.png")).StatusCode);
        // A second client without the key asks for the same address, so the 401 can only be about
        // the key and not about an unknown picture.
        using var keyless = new HttpClient { BaseAddress = service.Address };
        Assert.Equal(HttpStatusCode.Unauthorized, (await keyless.GetAsync(answer.Picture)).StatusCode);
    }

    [Fact]
    public async Task Bytes_that_are_no_picture_are_refused_saying_so()
    {
        await using var service = await LoopbackService.StartAsync();
        using var http = Client(service);
        // The JSON around the bytes is well formed and the key is right, which leaves the
        // picture's content as the only reason for the 400.
        var response = await http.PostAsJsonAsync("/recognition", new RecognitionQuery(Picture: "not a picture"u8.ToArray()), RecognitionProtocol.Json);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("the query picture: it is not a PNG or JPEG picture", await response.Content.ReadAsStringAsync());
    }

    internal static HttpClient Client(LoopbackService service)
    {
        var http = new HttpClient { BaseAddress = service.Address };
        http.DefaultRequestHeaders.Authorization = new(RecognitionProtocol.KeyScheme, LoopbackService.Key);
        return http;
    }

    /// <summary>
    /// A failure status throws here, so a refusal shows up as an HTTP error and is not read as an
    /// answer that found nothing.
    /// </summary>
    internal static async Task<RecognitionAnswer> Ask(HttpClient http, RecognitionQuery query)
    {
        var response = await http.PostAsJsonAsync("/recognition", query, RecognitionProtocol.Json);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<RecognitionAnswer>(RecognitionProtocol.Json))!;
    }
}
