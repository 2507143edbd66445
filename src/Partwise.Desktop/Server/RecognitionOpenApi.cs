using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.OpenApi;
using Partwise.Vision.Recognition;

namespace Partwise.Desktop.Server;

/// <summary>
/// The OpenAPI document of the recognition service's HTTP interface, served at
/// <see cref="DocumentPath"/> (docs/recognition-openapi.json is a copy; a test keeps the two alike).
/// </summary>
/// <remarks>
/// The document's generator (its services, the API explorer and their assemblies, some 3 MB of a
/// window's memory) is set up only when the document is first asked for: on a second application,
/// never started, that maps the same endpoints and answers the document's request in memory.
/// </remarks>
public static class RecognitionOpenApi
{
    /// <summary>
    /// Must match the route in Map with DocumentName filled in: "recognition" gives
    /// /openapi/recognition.json.
    /// </summary>
    public const string DocumentPath = "/openapi/recognition.json";

    private const string DocumentName = "recognition";

    /// <summary>Serves the document describing what <paramref name="endpoints"/> maps.</summary>
    public static void Map(IEndpointRouteBuilder app, Action<IEndpointRouteBuilder> endpoints)
    {
        var describing = new Lazy<Describer>(() => Describer.Build(endpoints));
        app.MapGet(DocumentPath, (RequestDelegate)(context => describing.Value.Serve(context)));
    }

    /// <summary>An application with the same endpoints and the document's generator, answering in memory.</summary>
    private sealed class Describer(IServiceProvider services, RequestDelegate pipeline)
    {
        public static Describer Build(Action<IEndpointRouteBuilder> endpoints)
        {
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { EnvironmentName = "Production" });
            builder.Services.AddRouting();
            builder.Services.AddSingleton<IServer, NoServer>();
            AddServices(builder.Services);
            var app = builder.Build();
            app.UseRouting();
            endpoints(app);
            app.MapOpenApi("/openapi/{documentName}.json");
            app.UseEndpoints(_ => { });
            return new Describer(app.Services, ((IApplicationBuilder)app).Build());
        }

        /// <summary>Answers the request as if it had come to the describing application (the document names the address it was asked at).</summary>
        public async Task Serve(HttpContext context)
        {
            using var body = new MemoryStream();
            await using var scope = services.CreateAsyncScope();
            var inner = new DefaultHttpContext { RequestServices = scope.ServiceProvider, RequestAborted = context.RequestAborted };
            inner.Request.Method = HttpMethods.Get;
            inner.Request.Scheme = context.Request.Scheme;
            inner.Request.Host = context.Request.Host;
            inner.Request.PathBase = context.Request.PathBase;
            inner.Request.Path = DocumentPath;
            inner.Response.Body = body;
            await pipeline(inner);
            context.Response.StatusCode = inner.Response.StatusCode;
            context.Response.ContentType = inner.Response.ContentType;
            context.Response.ContentLength = body.Length;
            body.Position = 0;
            await body.CopyToAsync(context.Response.Body, context.RequestAborted);
        }
    }

    private static void AddServices(IServiceCollection services) =>
        services.AddOpenApi(DocumentName, options =>
        {
            options.AddDocumentTransformer((document, _, _) =>
            {
                document.Info = new OpenApiInfo
                {
                    Title = "Partwise recognition service",
                    Version = "1",
                    Description = "Finds which printed target a camera picture shows. Every request carries Authorization: Bearer KEY.",
                };
                return Task.CompletedTask;
            });
            options.AddOperationTransformer(async (operation, context, cancel) =>
            {
                if (context.Description.HttpMethod != "POST" || context.Description.RelativePath != RecognitionProtocol.Path.TrimStart('/')) return;
                var schema = await context.GetOrCreateSchemaAsync(typeof(RecognitionQuery), null, cancel);
                var picture = new OpenApiSchema { Type = JsonSchemaType.String, Format = "binary" };
                var form = new OpenApiSchema
                {
                    Type = JsonSchemaType.Object,
                    Properties = new Dictionary<string, IOpenApiSchema>
                    {
                        ["picture"] = picture,
                        ["signature"] = new OpenApiSchema { Type = JsonSchemaType.String },
                    },
                };
                operation.RequestBody = new OpenApiRequestBody
                {
                    Required = true,
                    Description = "What the camera sees, made grey and 480 pixels wide, as a JPEG (or PNG): in base64 in JSON (picture, with an optional old "
                        + "picture signature beside it, answered by when the picture finds nothing), as the body itself (image/jpeg, image/png), or as a "
                        + "form's picture file (multipart/form-data). JSON with neither field only checks the key.",
                    Content = new Dictionary<string, OpenApiMediaType>
                    {
                        ["application/json"] = new() { Schema = schema },
                        ["image/jpeg"] = new() { Schema = picture },
                        ["image/png"] = new() { Schema = picture },
                        ["multipart/form-data"] = new() { Schema = form },
                    },
                };
            });
        });

    /// <summary>The describing application's server: it never listens (requests come in through <see cref="Describer.Serve"/>).</summary>
    private sealed class NoServer : IServer
    {
        public IFeatureCollection Features { get; } = new FeatureCollection();

        public Task StartAsync<TContext>(IHttpApplication<TContext> application, CancellationToken cancellationToken) where TContext : notnull => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public void Dispose() { }
    }
}
