/*
 * Starts the package server with recognition switched on, fetches the OpenAPI document it serves
 * and holds that document against the committed JSON file, then against real answers. The steps
 * depend on their order: the health check must come before any query, and the keyed picture query
 * supplies the address used near the end. With PARTWISE_UPDATE_GOLDEN set to 1 the committed file
 * is rewritten before it is compared.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Partwise.Desktop.Server;
using Partwise.Tests.Support;
using Partwise.Vision.Recognition;

namespace Partwise.Tests.Recognition;

/// <summary>The published OpenAPI document (docs/recognition-openapi.json) against what the service serves and answers.</summary>
public sealed class OpenApiDocumentTests
{
    private static string Committed => Path.Combine(Repo.Root, "docs", "recognition-openapi.json");

    [Fact]
    public async Task The_committed_document_is_the_served_one_and_describes_what_is_answered()
    {
        // FirstRequest puts off the index, so the health check below must get 503; a recognition
        // query sent before it would start the build.
        await using var server = await PackageServer.StartAsync(Path.Combine(Repo.Content, "packages"),
            configure: LocalServices.Recognition(Repo.Content, LoopbackService.Key, IndexStart.FirstRequest));
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // A run's own service builds nothing until a client asks.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(RecognitionHealth.Path)).StatusCode);
        var served = JsonNode.Parse(await http.GetStringAsync(RecognitionOpenApi.DocumentPath))!.AsObject();
        served.Remove("servers"); // the address it was fetched from
        string text = served.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        // The write comes before the read below, so an updating run compares the document with
        // what it has just written. DeepEquals ignores whitespace and property order but not the
        // order of array items.
        if (Environment.GetEnvironmentVariable("PARTWISE_UPDATE_GOLDEN") == "1") await File.WriteAllTextAsync(Committed, text);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(await File.ReadAllTextAsync(Committed)), served),
            "docs/recognition-openapi.json differs from the served document; PARTWISE_UPDATE_GOLDEN=1 dotnet test --filter OpenApiDocumentTests writes it anew");

        var paths = served["paths"]!.AsObject();
        // Keys are sorted before comparing, so a new path belongs at its sorted place in the
        // expected list, not at its place in the document.
        Assert.Equal(["/recognition", "/recognition/health", "/recognition/targets/{file}"], paths.Select(p => p.Key).Order());
        var bodies = paths["/recognition"]!["post"]!["requestBody"]!["content"]!.AsObject();
        Assert.Equal(["application/json", "image/jpeg", "image/png", "multipart/form-data"], bodies.Select(b => b.Key).Order());
        Assert.Equal(["post"], paths["/recognition"]!.AsObject().Select(m => m.Key));
        Assert.Equal(["get"], paths["/recognition/targets/{file}"]!.AsObject().Select(m => m.Key));

        // What a query may hold and an answer holds, field for field.
        var request = paths["/recognition"]!["post"]!["requestBody"]!["content"]!["application/json"]!["schema"]!["properties"]!.AsObject();
        Assert.Equal(["picture", "signature"], request.Select(p => p.Key).Order());
        // Only from here on do requests carry the key; the health check and the document above
        // were fetched without one.
        http.DefaultRequestHeaders.Authorization = new(RecognitionProtocol.KeyScheme, LoopbackService.Key);
        var response = await http.PostAsJsonAsync(RecognitionProtocol.Path, new RecognitionQuery(Picture: PictureFixtures.FrontalQuery(PictureFixtures.Desk)), RecognitionProtocol.Json);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        var answerSchema = served["components"]!["schemas"]!["RecognitionAnswer"]!["properties"]!.AsObject();
        // The sorted names must match exactly, so an undocumented field in the answer fails just
        // as a documented one missing from it does.
        Assert.Equal(answerSchema.Select(p => p.Key).Order(), answer.Select(p => p.Key).Order());

        // Every operation is served where the document puts it, with the statuses it lists.
        Assert.Equal("""{"status":"ready"}""", await http.GetStringAsync(RecognitionHealth.Path));
        string picture = answer["picture"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(picture)).StatusCode);
        // Only 404 is looked up in the listed statuses, and the request after it provokes that
        // status with a file name the database does not hold.
        var listed = paths["/recognition/targets/{file}"]!["get"]!["responses"]!.AsObject().Select(r => r.Key);
        Assert.Contains("404", listed);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/recognition/targets/nothing.png")).StatusCode);
    }
}
