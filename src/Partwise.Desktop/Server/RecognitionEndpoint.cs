using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;
using Partwise.Desktop.Output;
using Partwise.Vision.Imaging;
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
/// <remarks>
/// A query's body is read whole (within <see cref="RecognitionLimits.MaxQueryBytes"/>, no slower
/// than <see cref="RecognitionLimits.MinBodyBytesPerSecond"/>) and its picture's header read
/// before it takes one of the query slots and its pixels from the pixel budget, so slow senders
/// hold no slot and no picture is decoded beyond the budget. A failure inside is a logged 500 with
/// its cause, never an exception left to the server.
/// </remarks>
public static class RecognitionEndpoint
{
    /// <summary>Maps the endpoints over a database, building its feature index first.</summary>
    public static void Map(IEndpointRouteBuilder app, RecognitionDatabase db, string accessKey, RecognitionLimits? limits = null, Action<string>? log = null) =>
        Map(app, DatabaseIndex.Build(db), accessKey, limits, log);

    /// <summary>Maps the endpoints over an index already built.</summary>
    public static void Map(IEndpointRouteBuilder app, DatabaseIndex index, string accessKey, RecognitionLimits? limits = null, Action<string>? log = null) =>
        Map(app, RecognitionIndex.Ready(index), accessKey, limits, log);

    /// <summary>Maps the endpoints; <paramref name="log"/> gets one line per failed request (default: standard error).</summary>
    public static void Map(IEndpointRouteBuilder app, RecognitionIndex index, string accessKey, RecognitionLimits? limits = null, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(index);
        limits ??= new RecognitionLimits();
        // The server checks body rates once a second, so a shorter grace could not be kept.
        if (limits.BodyGraceSeconds < 2) throw new ArgumentOutOfRangeException(nameof(limits), "the grace period of a query body is 2 seconds or more");
        log ??= line => Terminal.Error($"recognition: {line}");
        var keyed = Keyed(app, accessKey);
        var slots = new QuerySlots(limits);
        var db = index.Database;

        // Two parameters, so the handler is a route handler (its answer written) and not a plain request delegate.
        keyed.MapPost(RecognitionProtocol.Path, (HttpContext context, CancellationToken _) => Guarded(context, log, () => QueryAsync(context, index, db, limits, slots)))
        // The body's description is added by RecognitionOpenApi: declaring it here would make
        // routing refuse other content types with 415 before the handler could say what is wrong.
        .Produces<RecognitionAnswer>(StatusCodes.Status200OK)
        .Produces<ErrorAnswer>(StatusCodes.Status400BadRequest)
        .Produces<ErrorAnswer>(StatusCodes.Status401Unauthorized)
        .Produces<ErrorAnswer>(StatusCodes.Status408RequestTimeout)
        .Produces<ErrorAnswer>(StatusCodes.Status413PayloadTooLarge)
        .Produces<ErrorAnswer>(StatusCodes.Status500InternalServerError)
        .Produces<ErrorAnswer>(StatusCodes.Status503ServiceUnavailable)
        .WithTags("recognition")
        .WithName("recognise")
        .WithSummary("Which known target a camera picture shows");

        keyed.MapGet(RecognitionProtocol.PicturePath + "{file}", (HttpContext context, string file) => Guarded(context, log, async () => Picture(await index.IndexAsync(), file)))
        .Produces(StatusCodes.Status200OK, contentType: "image/png")
        .Produces<ErrorAnswer>(StatusCodes.Status401Unauthorized)
        .Produces<ErrorAnswer>(StatusCodes.Status404NotFound)
        .Produces<ErrorAnswer>(StatusCodes.Status500InternalServerError)
        .WithTags("recognition")
        .WithName("targetPicture")
        .WithSummary("A recognised target's reference picture (its id and .png), for tracking it");

        RecognitionHealth.Map(app, index);
    }

    /// <summary>
    /// The routes that need the access key: a request without it is refused with 401 before its
    /// handler runs. The key's digests are compared, so the comparison takes the same time whatever the length of the key given.
    /// </summary>
    public static RouteGroupBuilder Keyed(IEndpointRouteBuilder app, string accessKey)
    {
        if (string.IsNullOrEmpty(accessKey)) throw new ArgumentException("the recognition service needs an access key", nameof(accessKey));
        byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(accessKey));
        var group = app.MapGroup("");
        group.AddEndpointFilter((filter, next) => HasKey(filter.HttpContext.Request, expected) ? next(filter) : ValueTask.FromResult<object?>(Refused()));
        return group;
    }

    private static async Task<IResult> QueryAsync(HttpContext context, RecognitionIndex index, RecognitionDatabase db, RecognitionLimits limits, QuerySlots slots)
    {
        if (context.Request.ContentLength > limits.MaxQueryBytes) return TooLarge(limits);
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limits.MaxQueryBytes;
        // HTTP/2 keeps its own flow control and takes no rate per request.
        if (!HttpProtocol.IsHttp2(context.Request.Protocol) && !HttpProtocol.IsHttp3(context.Request.Protocol)
            && context.Features.Get<IHttpMinRequestBodyDataRateFeature>() is { } rate)
            rate.MinDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(limits.MinBodyBytesPerSecond, TimeSpan.FromSeconds(limits.BodyGraceSeconds));
        using var reading = slots.StartReading();
        if (!reading.Taken) return Busy(context, limits, $"more than {limits.BodiesInFlight} query bodies arriving at once; try again shortly");
        RecognitionQuery? query;
        try
        {
            query = await ReadQueryAsync(context.Request, limits.MaxQueryBytes, context.RequestAborted);
        }
        catch (JsonException)
        {
            return Results.BadRequest(new ErrorAnswer("the query is not {\"picture\": \"…\"} or {\"signature\": \"…\"}"));
        }
        catch (InvalidDataException e)
        {
            return Results.BadRequest(new ErrorAnswer(e.Message));
        }
        catch (BadHttpRequestException e)
        {
            // The server refused the body as it came: too slow (408), or not well-formed HTTP.
            string why = e.StatusCode == StatusCodes.Status408RequestTimeout ? $"the query body came slower than {limits.MinBodyBytesPerSecond} bytes a second" : e.Message;
            return Results.Json(new ErrorAnswer(why), statusCode: e.StatusCode);
        }
        if (query is null) return TooLarge(limits);
        reading.Dispose();

        long pixels = 0;
        if (query.Picture is { } picture)
        {
            try { pixels = PictureGate.ReadHeader(picture, QueryPicture.What).Pixels; }
            catch (InvalidDataException e) { return Results.BadRequest(new ErrorAnswer(e.Message)); }
        }
        using var slot = slots.StartWork(pixels);
        if (!slot.Taken)
            return Busy(context, limits, slot.OverPixels
                ? $"the queries at work hold the budget of {limits.PixelsInFlight / 1_000_000} megapixels; try again shortly"
                : $"more than {limits.InFlight} queries at once; try again shortly");
        return await AnswerAsync(context, index, db, query);
    }

    private static async Task<IResult> AnswerAsync(HttpContext context, RecognitionIndex index, RecognitionDatabase db, RecognitionQuery query)
    {
        // A query by picture waits for the index; a service that builds on the first request starts it at the key check, so a camera's first picture finds it ready sooner.
        if (query.Picture is null)
        {
            index.Requested();
            var stored = query.Signature is null ? null : db.Match(query.Signature);
            return Results.Json(stored is null ? new RecognitionAnswer(false) : Found(context, stored, score: null), RecognitionProtocol.Json);
        }
        (TargetRecord Target, double? Score)? hit;
        var built = await index.IndexAsync();
        try { hit = built.Answer(query.Picture, query.Signature); }
        catch (InvalidDataException e) { return Results.BadRequest(new ErrorAnswer(e.Message)); }
        return Results.Json(hit is { } h ? Found(context, h.Target, h.Score) : new RecognitionAnswer(false), RecognitionProtocol.Json);
    }

    private static IResult Picture(DatabaseIndex index, string file)
    {
        string id = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
        var target = index.Pictured.FirstOrDefault(t => t.UniqueId == id && t.PictureFile is not null);
        if (target is null) return Results.NotFound(new ErrorAnswer($"no target with a picture has the id '{id}'"));
        // Opened here, so a picture removed since the start is a 404 and not a failure after the answer began.
        FileStream stream;
        try { stream = new FileStream(target.PictureFile!, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Results.NotFound(new ErrorAnswer($"the picture of target '{target.Name}' cannot be read now"));
        }
        return Results.Stream(stream, "image/png", lastModified: File.GetLastWriteTimeUtc(target.PictureFile!));
    }

    /// <summary>Runs a handler; a failure inside it is a 500 with a short reason and one line in the log with its cause.</summary>
    internal static async Task<IResult> Guarded(HttpContext context, Action<string> log, Func<Task<IResult>> handler)
    {
        try
        {
            return await handler();
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty; // the client went away; nobody reads an answer
        }
        catch (Exception e)
        {
            log($"500 for {context.Request.Method} {context.Request.Path}: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            return Results.Json(new ErrorAnswer("the service failed on this request; the failure is in its log"), statusCode: StatusCodes.Status500InternalServerError);
        }
    }

    private static RecognitionAnswer Found(HttpContext context, TargetRecord target, double? score) =>
        new(true, target.Name, target.Metadata, target.UniqueId, target.Width, score,
            target.PictureFile is null ? null : $"{ServiceAddress(context)}{RecognitionProtocol.PicturePath}{Uri.EscapeDataString(target.UniqueId)}.png");

    /// <summary>
    /// The service's own address: where the connection came in (the address and port the server
    /// listens on), never the request's Host header, which the client writes.
    /// </summary>
    private static string ServiceAddress(HttpContext context)
    {
        string scheme = context.Request.IsHttps ? "https" : "http";
        var local = context.Connection.LocalIpAddress;
        if (local is null) return $"{scheme}://localhost{context.Request.PathBase}";
        if (local.IsIPv4MappedToIPv6) local = local.MapToIPv4();
        string host = local.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString();
        return $"{scheme}://{host}:{context.Connection.LocalPort}{context.Request.PathBase}";
    }

    private static IResult Refused() => Results.Json(new ErrorAnswer("the access key was refused"), statusCode: StatusCodes.Status401Unauthorized);

    private static IResult TooLarge(RecognitionLimits limits) =>
        Results.Json(new ErrorAnswer($"the query is larger than the limit of {limits.MaxQueryBytes} bytes; {QueryBodies.WhatToSend}"), statusCode: StatusCodes.Status413PayloadTooLarge);

    private static IResult Busy(HttpContext context, RecognitionLimits limits, string why)
    {
        context.Response.Headers.RetryAfter = limits.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Json(new ErrorAnswer(why), statusCode: StatusCodes.Status503ServiceUnavailable);
    }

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
        return await QueryBodies.ParseAsync(request.ContentType, body, cancel);
    }
}

/// <summary>What the service says when it refuses a request.</summary>
public sealed record ErrorAnswer(string Error);
