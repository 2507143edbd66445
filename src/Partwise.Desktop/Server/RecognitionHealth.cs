using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Partwise.Desktop.Server;

/// <summary>
/// <c>GET /recognition/health</c>: whether the service answers queries by picture now, without a
/// key and without a query, for a load balancer or a script that waits for a copy to come up:
/// 200 with <c>{"status": "ready"}</c>, or 503 while its index is <c>waiting</c> (built on the
/// first query) or <c>indexing</c>, or when building it <c>failed</c>.
/// </summary>
public static class RecognitionHealth
{
    public const string Path = "/recognition/health";

    /// <summary>The health answer's body.</summary>
    public sealed record Health(string Status);

    public static void Map(IEndpointRouteBuilder app, RecognitionIndex index) =>
        app.MapGet(Path, () =>
            {
                string status = index.Status;
                return Results.Json(new Health(status), statusCode: status == "ready" ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
            })
        .Produces<Health>(StatusCodes.Status200OK)
        .Produces<Health>(StatusCodes.Status503ServiceUnavailable)
        .WithTags("recognition")
        .WithName("health")
        .WithSummary("Whether the service answers queries now (no key needed)");
}
