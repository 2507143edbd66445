using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Desktop.Server;

/// <summary>
/// The cloud side of target recognition. <c>POST /recognition</c> answers a camera picture with
/// the database entry of the target it shows (or an old picture signature with the entry that has
/// it); <c>GET /recognition/targets/ID.png</c> serves a target's reference picture. A request
/// without the right access key is refused (401); a query without a picture or signature only
/// checks the key. Stateless apart from the database it was given, so any number of copies can
/// serve one folder.
/// </summary>
public static class RecognitionEndpoint
{
    /// <summary>Maps the endpoints over a database, building its feature index first.</summary>
    public static void Map(IEndpointRouteBuilder app, RecognitionDatabase db, string accessKey, RecognitionLimits? limits = null) =>
        Map(app, DatabaseIndex.Build(db), accessKey, limits);

    public static void Map(IEndpointRouteBuilder app, DatabaseIndex index, string accessKey, RecognitionLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(index);
        if (string.IsNullOrEmpty(accessKey)) throw new ArgumentException("the recognition service needs an access key", nameof(accessKey));
        limits ??= new RecognitionLimits();
        // Compare digests, so the comparison takes the same time whatever the length of the key given.
        byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(accessKey));
        var gate = new SemaphoreSlim(limits.InFlight, limits.InFlight);
        var db = index.Database;

        app.MapPost(RecognitionProtocol.Path, async (HttpContext context) =>
        {
            if (!HasKey(context.Request, expected)) return Refused();
            if (context.Request.ContentLength > limits.MaxQueryBytes) return TooLarge(limits);
            if (!gate.Wait(0))
            {
                context.Response.Headers.RetryAfter = limits.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return Results.Json(new ErrorAnswer($"more than {limits.InFlight} queries at once; try again shortly"), statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            try
            {
                if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limits.MaxQueryBytes;
                RecognitionQuery? query;
                try
                {
                    query = await ReadQueryAsync(context.Request, limits.MaxQueryBytes, context.RequestAborted);
                }
                catch (JsonException)
                {
                    return Results.BadRequest(new ErrorAnswer("the query is not {\"picture\": \"…\"} or {\"signature\": \"…\"}"));
                }
                if (query is null) return TooLarge(limits);
                return Answer(context.Request, index, db, query);
            }
            finally
            {
                gate.Release();
            }
        })
        // The body's description is added by RecognitionOpenApi: declaring it here would make
        // routing refuse other content types with 415 before the handler could say what is wrong.
        .Produces<RecognitionAnswer>(StatusCodes.Status200OK)
        .Produces<ErrorAnswer>(StatusCodes.Status400BadRequest)
        .Produces<ErrorAnswer>(StatusCodes.Status401Unauthorized)
        .Produces<ErrorAnswer>(StatusCodes.Status413PayloadTooLarge)
        .Produces<ErrorAnswer>(StatusCodes.Status503ServiceUnavailable)
        .WithTags("recognition")
        .WithName("recognise")
        .WithSummary("Which known target a camera picture shows");

        app.MapGet(RecognitionProtocol.PicturePath + "{file}", (HttpContext context, string file) =>
        {
            if (!HasKey(context.Request, expected)) return Refused();
            string id = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
            var target = index.Pictured.FirstOrDefault(t => t.UniqueId == id);
            if (target is null) return Results.NotFound(new ErrorAnswer($"no target with a picture has the id '{id}'"));
            return Results.File(target.PictureFile!, "image/png", lastModified: File.GetLastWriteTimeUtc(target.PictureFile!));
        })
        .Produces(StatusCodes.Status200OK, contentType: "image/png")
        .Produces<ErrorAnswer>(StatusCodes.Status401Unauthorized)
        .Produces<ErrorAnswer>(StatusCodes.Status404NotFound)
        .WithTags("recognition")
        .WithName("targetPicture")
        .WithSummary("A recognised target's reference picture (its id and .png), for tracking it");
    }

    private static IResult Answer(HttpRequest request, DatabaseIndex index, RecognitionDatabase db, RecognitionQuery query)
    {
        if (query.Picture is { } picture)
        {
            (TargetRecord Target, Recognition Found)? hit;
            try { hit = index.Find(picture); }
            catch (InvalidDataException e) { return Results.BadRequest(new ErrorAnswer(e.Message)); }
            return Results.Json(hit is { } h ? Found(request, h.Target, h.Found.Score) : new RecognitionAnswer(false), RecognitionProtocol.Json);
        }
        if (query.Signature is null) return Results.Json(new RecognitionAnswer(false), RecognitionProtocol.Json);
        var target = db.Match(query.Signature);
        return Results.Json(target is null ? new RecognitionAnswer(false) : Found(request, target, score: null), RecognitionProtocol.Json);
    }

    private static RecognitionAnswer Found(HttpRequest request, TargetRecord target, double? score) =>
        new(true, target.Name, target.Metadata, target.UniqueId, target.Width, score,
            target.PictureFile is null ? null : $"{request.Scheme}://{request.Host}{request.PathBase}{RecognitionProtocol.PicturePath}{Uri.EscapeDataString(target.UniqueId)}.png");

    private static IResult Refused() => Results.Json(new ErrorAnswer("the access key was refused"), statusCode: StatusCodes.Status401Unauthorized);

    private static IResult TooLarge(RecognitionLimits limits) =>
        Results.Json(new ErrorAnswer($"the query is larger than the limit of {limits.MaxQueryBytes} bytes"), statusCode: StatusCodes.Status413PayloadTooLarge);

    private static bool HasKey(HttpRequest request, byte[] expected)
    {
        string header = request.Headers.Authorization.ToString();
        string prefix = RecognitionProtocol.KeyScheme + " ";
        if (!header.StartsWith(prefix, StringComparison.Ordinal)) return false;
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(header[prefix.Length..]));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>The query, or nothing when the body is larger than the limit.</summary>
    private static async Task<RecognitionQuery?> ReadQueryAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        byte[]? body;
        try
        {
            body = await RecognitionProtocol.ReadBodyAsync(request.Body, cancel, limit);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        if (body is null) return null;
        return JsonSerializer.Deserialize<RecognitionQuery>(body, RecognitionProtocol.Json) ?? throw new JsonException("empty query");
    }
}

/// <summary>What the service says when it refuses a request.</summary>
public sealed record ErrorAnswer(string Error);
