using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.OpenApi;
using Partwise.Vision.Recognition;

namespace Partwise.Desktop.Server;

/// <summary>
/// The OpenAPI document of the recognition service's HTTP interface, served at
/// <see cref="DocumentPath"/> (docs/recognition-openapi.json is a copy; a test keeps the two alike).
/// </summary>
public static class RecognitionOpenApi
{
    public const string DocumentPath = "/openapi/recognition.json";

    private const string DocumentName = "recognition";

    public static void AddServices(IServiceCollection services) =>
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

    public static void Map(IEndpointRouteBuilder app) => app.MapOpenApi("/openapi/{documentName}.json");
}
