using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Partwise.Vision.Recognition;

namespace Partwise.Desktop.Server;

/// <summary>
/// The bodies a query may come as: JSON (<c>{"picture": "BASE64"}</c>, the protocol's own), the
/// picture itself (<c>image/jpeg</c> or <c>image/png</c>: a third smaller on the wire and no
/// base64 to write or read), or a form (<c>multipart/form-data</c> with a <c>picture</c> file and
/// an optional <c>signature</c> field, as <c>curl -F</c> sends it). The body is already read whole,
/// within the query limit.
/// </summary>
internal static class QueryBodies
{
    /// <summary>What a refusal of a too large query says to send instead.</summary>
    public const string WhatToSend =
        "send the camera picture made grey and 480 pixels wide as a JPEG (about 25 KB), as the body with Content-Type: image/jpeg or base64 in {\"picture\": \"…\"}";

    public static async Task<RecognitionQuery> ParseAsync(string? contentType, byte[] body, CancellationToken cancel)
    {
        var type = contentType is null || !MediaTypeHeaderValue.TryParse(contentType, out var parsed) ? null : parsed;
        string media = type?.MediaType.Value?.ToLowerInvariant() ?? "application/json";
        return media switch
        {
            "application/json" or "text/json" => JsonSerializer.Deserialize<RecognitionQuery>(body, RecognitionProtocol.Json) ?? throw new JsonException("empty query"),
            "image/jpeg" or "image/png" => new RecognitionQuery(Picture: body),
            "multipart/form-data" => await FormAsync(type!, body, cancel),
            _ => throw new InvalidDataException($"a query body of type '{media}' is not read; send application/json, image/jpeg, image/png or multipart/form-data"),
        };
    }

    private static async Task<RecognitionQuery> FormAsync(MediaTypeHeaderValue type, byte[] body, CancellationToken cancel)
    {
        string boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value
            ?? throw new InvalidDataException("the multipart/form-data query has no boundary");
        var reader = new MultipartReader(boundary, new MemoryStream(body, writable: false));
        byte[]? picture = null;
        string? signature = null;
        try
        {
            while (await reader.ReadNextSectionAsync(cancel) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)) continue;
                var buffer = new MemoryStream();
                await section.Body.CopyToAsync(buffer, cancel);
                switch (HeaderUtilities.RemoveQuotes(disposition.Name).Value)
                {
                    case "picture": picture = buffer.ToArray(); break;
                    case "signature": signature = Encoding.UTF8.GetString(buffer.ToArray()); break;
                }
            }
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"the multipart/form-data query does not read: {e.Message}");
        }
        return new RecognitionQuery(signature, picture);
    }
}
