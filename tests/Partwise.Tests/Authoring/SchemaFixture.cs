using System.Text.Json;
using Json.Schema;
using Partwise.Desktop.Commands;
using Partwise.Host.Data;
using Partwise.Tests.Support;

namespace Partwise.Tests.Authoring;

/// <summary>The committed scene schema and the loader a run uses, for comparing what each refuses.</summary>
internal static class SchemaFixture
{
    public static string SchemaPath => Path.Combine(Repo.Content, "scenes", SceneSchema.FileName);

    private static readonly Lazy<JsonSchema> Schema = new(() => JsonSchema.FromFile(SchemaPath));

    private static readonly JsonDocumentOptions SceneText = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The schema's complaints about a scene's text; none when it accepts it.</summary>
    public static IReadOnlyList<string> SchemaErrors(string sceneJson)
    {
        using var doc = JsonDocument.Parse(sceneJson, SceneText);
        var result = Schema.Value.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (result.IsValid) return [];
        return [.. result.Details.Where(d => d.Errors is not null).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"))];
    }

    /// <summary>The loader's refusal of a scene's text, or null when it loads.</summary>
    public static SceneDataException? LoaderRefusal(string sceneJson)
    {
        try
        {
            new SceneLoader(ScenesCommand.Registry()).Load(sceneJson, "case.scene.json");
            return null;
        }
        catch (SceneDataException e) { return e; }
    }
}
