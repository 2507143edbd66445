using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Partwise.Host.Tracking;

namespace Partwise.Desktop.Server;

/// <summary>
/// The cloud side of target recognition: <c>POST /recognition</c> answers a picture signature
/// with the target database's entry. A request without the right access key is refused (401);
/// a request without a signature only checks the key.
/// </summary>
public static class RecognitionEndpoint
{
    public static void Map(IEndpointRouteBuilder app, RecognitionDatabase db, string accessKey)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(db);
        if (string.IsNullOrEmpty(accessKey)) throw new ArgumentException("the recognition service needs an access key", nameof(accessKey));
        // Compare digests, so the comparison takes the same time whatever the length of the key given.
        byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(accessKey));

        app.MapPost(RecognitionProtocol.Path, async (HttpContext context) =>
        {
            if (!HasKey(context.Request, expected)) return Results.Json(new { error = "the access key was refused" }, statusCode: StatusCodes.Status401Unauthorized);
            if (context.Request.ContentLength > RecognitionProtocol.MaxBodyBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            RecognitionQuery? query;
            try
            {
                query = await ReadQueryAsync(context.Request, context.RequestAborted);
            }
            catch (JsonException)
            {
                return Results.BadRequest(new { error = "the query is not {\"signature\": \"…\"}" });
            }
            if (query is null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            if (query.Signature is null) return Results.Json(new RecognitionAnswer(false), RecognitionProtocol.Json);
            var target = db.Match(query.Signature);
            var answer = target is null
                ? new RecognitionAnswer(false)
                : new RecognitionAnswer(true, target.Name, target.Metadata, target.UniqueId, target.Width);
            return Results.Json(answer, RecognitionProtocol.Json);
        });
    }

    private static bool HasKey(HttpRequest request, byte[] expected)
    {
        string header = request.Headers.Authorization.ToString();
        string prefix = RecognitionProtocol.KeyScheme + " ";
        if (!header.StartsWith(prefix, StringComparison.Ordinal)) return false;
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(header[prefix.Length..]));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>The query, or nothing when the body is larger than a query can be.</summary>
    private static async Task<RecognitionQuery?> ReadQueryAsync(HttpRequest request, CancellationToken cancel)
    {
        byte[]? body = await RecognitionProtocol.ReadBodyAsync(request.Body, cancel);
        if (body is null) return null;
        return JsonSerializer.Deserialize<RecognitionQuery>(body, RecognitionProtocol.Json) ?? throw new JsonException("empty query");
    }
}
