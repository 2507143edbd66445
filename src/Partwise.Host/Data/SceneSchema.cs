using System.Text.Json;
using System.Text.Json.Nodes;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;

namespace Partwise.Host.Data;

/// <summary>
/// Writes the JSON schema of scene files from the component registry: every component class
/// the loader knows, with the fields scene data may set, their forms, enums and defaults, and
/// descriptions from the doc comments. Editors use it to complete and check scenes as they are
/// written; it refuses what the loader refuses wherever a schema can say so (it cannot see
/// duplicate ids, whether a reference names an existing object, or a field's own range rules).
/// </summary>
public static class SceneSchema
{
    public const string FileName = "scene.schema.json";

    /// <summary>The schema as the text of <see cref="FileName"/>, laid out as scene files are.</summary>
    public static string Generate(ComponentRegistry registry, DocComments docs) => SceneFileFormat.Write(Build(registry, docs));

    /// <summary>The schema for the registry's classes, described from the XML docs beside their assemblies.</summary>
    public static string Generate(ComponentRegistry registry) => Generate(registry, DocsOf(registry));

    /// <summary>The doc comments of the registry's assemblies.</summary>
    public static DocComments DocsOf(ComponentRegistry registry) =>
        DocComments.ForAssemblies([typeof(World).Assembly, .. registry.Types.Select(t => t.Assembly)]);

    public static JsonObject Build(ComponentRegistry registry, DocComments docs)
    {
        var types = registry.Types.OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
        var defs = FieldSchemas.Definitions();
        defs["object"] = ObjectSchema();
        defs["componentType"] = new JsonObject
        {
            ["description"] = "A host component or behaviour class, by its class name.",
            ["enum"] = new JsonArray([.. types.Select(t => JsonValue.Create(t.Name))]),
        };
        defs["component"] = ComponentSchema(types);
        foreach (var type in types) defs[FieldsDefinition(type)] = FieldsSchema(type, registry, docs);

        return new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["$id"] = FileName,
            ["title"] = "Partwise scene",
            ["description"] = "A scene file: a tree of objects with components. Comments and trailing commas are allowed. Written by `partwise scenes schema`; do not edit by hand.",
            ["type"] = "object",
            ["required"] = new JsonArray("objects"),
            ["additionalProperties"] = false,
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string", ["description"] = "This schema, for editors; the loader ignores it." },
                ["name"] = new JsonObject { ["type"] = "string", ["description"] = "The scene's name (default: the file name); scene changes use the file name." },
                ["description"] = new JsonObject { ["type"] = "string" },
                ["objects"] = new JsonObject { ["type"] = "array", ["items"] = FieldSchemas.Ref("object") },
                ["templates"] = new JsonObject
                {
                    ["type"] = "array",
                    ["description"] = "Objects that are cloned at run time; never shown, found or run themselves.",
                    ["items"] = FieldSchemas.Ref("object"),
                },
            },
            ["$defs"] = defs,
        };
    }

    private static string FieldsDefinition(Type type) => type.Name + ".fields";

    private static JsonObject ObjectSchema() => new()
    {
        ["type"] = "object",
        ["additionalProperties"] = false,
        ["properties"] = new JsonObject
        {
            ["id"] = new JsonObject { ["type"] = "string", ["minLength"] = 1, ["pattern"] = "^[^#]", ["description"] = "Unique in the file; references say \"#id\"." },
            ["name"] = new JsonObject { ["type"] = "string", ["description"] = "The object's name (default: its id)." },
            ["tag"] = new JsonObject { ["type"] = "string" },
            ["layer"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 },
            ["active"] = new JsonObject { ["type"] = "boolean" },
            ["transform"] = new JsonObject
            {
                ["type"] = "object",
                ["additionalProperties"] = false,
                ["properties"] = new JsonObject
                {
                    ["position"] = FieldSchemas.Ref("vector3"),
                    ["rotation"] = FieldSchemas.Ref("rotation"),
                    ["scale"] = FieldSchemas.Ref("vector3"),
                },
            },
            ["components"] = new JsonObject { ["type"] = "array", ["items"] = FieldSchemas.Ref("component") },
            ["children"] = new JsonObject { ["type"] = "array", ["items"] = FieldSchemas.Ref("object") },
        },
    };

    /// <summary>A component names its class; its "fields" then follow that class's definition.</summary>
    private static JsonObject ComponentSchema(List<Type> types) => new()
    {
        ["type"] = "object",
        ["required"] = new JsonArray("type"),
        ["additionalProperties"] = false,
        ["properties"] = new JsonObject
        {
            ["type"] = FieldSchemas.Ref("componentType"),
            ["fields"] = new JsonObject { ["type"] = "object" },
        },
        ["allOf"] = new JsonArray([.. types.Select(t => new JsonObject
        {
            ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = t.Name } } },
            ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = FieldSchemas.Ref(FieldsDefinition(t)) } },
        })]),
    };

    private static JsonObject FieldsSchema(Type type, ComponentRegistry registry, DocComments docs)
    {
        var fresh = Activator.CreateInstance(type);
        var properties = new JsonObject();
        foreach (var member in registry.StoredMembers(type))
        {
            var schema = new JsonObject();
            if (docs.Of(member.Member) is { } about) schema["description"] = about;
            foreach (var (key, value) in FieldSchemas.For(member.Type))
                if (!schema.ContainsKey(key)) schema[key] = value?.DeepClone();
            if (FieldSchemas.HasPlainDefault(member.Type) && Default(member, fresh) is { } fallback) schema["default"] = fallback;
            properties[member.Name] = schema;
        }
        var fields = new JsonObject();
        if (docs.Of(type) is { } description) fields["description"] = $"{type.Name}: {description}";
        fields["type"] = "object";
        fields["additionalProperties"] = false;
        fields["properties"] = properties;
        return fields;
    }

    /// <summary>A fresh instance's value in scene-data form; none when it has no plain form (a value that is not finite).</summary>
    private static JsonNode? Default(StoredMember member, object? fresh)
    {
        if (fresh is null) return null;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) SceneValues.Write(writer, member.Get(fresh));
        var node = JsonNode.Parse(buffer.WrittenSpan);
        var type = Nullable.GetUnderlyingType(member.Type) ?? member.Type;
        bool textual = type == typeof(string) || type.IsEnum || type == typeof(Rgba);
        return node is JsonValue { } v && v.GetValueKind() == JsonValueKind.String && !textual ? null : node;
    }
}
