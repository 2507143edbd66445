/*
 * Turns .NET types into JSON schema fragments for the scene schema that SceneSchema builds.
 * Definitions gives the named shared forms, which SceneSchema puts under "$defs" before adding its
 * own, among them the "componentType" that "binding" points to. For picks the fragment for one
 * field type, either written inline or as a reference made by Ref, and calls itself for nullable
 * and list types. HasPlainDefault then tells SceneSchema whether a fresh instance's value is worth
 * writing as the field's default. Every name passed to Ref must have an entry under "$defs", or
 * the reference leads nowhere.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host.Data;

/// <summary>
/// The JSON schema of each value form <see cref="SceneValues"/> reads, type by type, so that a
/// value the loader would refuse fails the schema too. Shared forms live under "$defs".
/// </summary>
internal static class FieldSchemas
{
    /// <summary>The shared definitions the field schemas refer to.</summary>
    public static JsonObject Definitions() => new()
    {
        ["vector2"] = Numbers(2, 2, "[x, y]"),
        ["vector3"] = Numbers(3, 3, "[x, y, z]"),
        ["vector4"] = Numbers(4, 4, "[x, y, z, w]"),
        ["rotation"] = Numbers(3, 4, "Euler degrees [x, y, z] (applied Z, then X, then Y), or a quaternion [x, y, z, w] (normalised)."),
        ["colour"] = new JsonObject
        {
            ["description"] = "A colour: \"#RRGGBB\", \"#RRGGBBAA\", or [r, g, b] / [r, g, b, a] from 0 to 1.",
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" },
                Numbers(3, 4, null)),
        },
        ["layerMask"] = new JsonObject
        {
            ["description"] = "A layer mask: its bits as a number, or a list of layers 0 to 31.",
            ["anyOf"] = new JsonArray(
                Integer(0, uint.MaxValue),
                new JsonObject { ["type"] = "array", ["items"] = Integer(0, 31) }),
        },
        ["reference"] = new JsonObject
        {
            ["description"] = "\"#id\": the object with that id in the same file, or null.",
            ["type"] = new JsonArray("string", "null"),
            ["pattern"] = "^#.",
        },
        ["binding"] = new JsonObject
        {
            ["description"] = "A call made when the control fires: a public operation of a component on an object, with its arguments.",
            ["type"] = "object",
            ["required"] = new JsonArray("target", "component", "method"),
            ["additionalProperties"] = false,
            ["properties"] = new JsonObject
            {
                ["target"] = new JsonObject { ["type"] = "string", ["pattern"] = "^#.", ["description"] = "\"#id\" of the object." },
                ["component"] = Ref("componentType"),
                ["method"] = new JsonObject { ["type"] = "string", ["description"] = "The name of a public operation of that component." },
                ["args"] = new JsonObject { ["type"] = "array", ["description"] = "The operation's arguments, in the forms of its parameters." },
            },
        },
        ["mesh"] = Mesh(),
    };

    /// <summary>The schema of a value of <paramref name="type"/>, or one that refuses every value when scene data cannot set it.</summary>
    public static JsonObject For(Type type)
    {
        // The nullable wrapper comes off first, since the exact type tests below would not match
        // it: int? becomes anyOf of null and the integer range of int.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "null" }, For(underlying)) };
        if (type == typeof(Mesh)) return Ref("mesh");
        if (type == typeof(string)) return new JsonObject { ["type"] = new JsonArray("string", "null") };
        if (type == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        if (type == typeof(float) || type == typeof(double)) return new JsonObject { ["type"] = "number" };
        if (type == typeof(int)) return Integer(int.MinValue, int.MaxValue);
        if (type == typeof(long)) return Integer(long.MinValue, long.MaxValue);
        if (type == typeof(uint)) return Integer(0, uint.MaxValue);
        // Enum names are listed exactly as declared, so the schema's match is case-sensitive; the
        // mesh primitives below are listed in lower case instead.
        if (type.IsEnum) return new JsonObject { ["enum"] = new JsonArray([.. Enum.GetNames(type).Select(n => JsonValue.Create(n))]) };
        if (type == typeof(Vector2)) return Ref("vector2");
        if (type == typeof(Vector3)) return Ref("vector3");
        if (type == typeof(Vector4)) return Ref("vector4");
        if (type == typeof(Quaternion)) return Ref("rotation");
        if (type == typeof(Rgba)) return Ref("colour");
        if (type == typeof(LayerMask)) return Ref("layerMask");
        if (type == typeof(SceneObject)) return Ref("reference");
        // A component field takes the same "#id" form as an object reference. The description
        // stands beside "$ref" because draft 2020-12 applies both, and it alone mentions the
        // needed component, which a schema cannot check.
        if (typeof(Component).IsAssignableFrom(type))
            return new JsonObject { ["description"] = $"\"#id\" of an object with a {type.Name} component, or null.", ["$ref"] = "#/$defs/reference" };
        if (type == typeof(ControlBinding)) return Ref("binding");
        // Lists recurse on their element, so List<Vector3> becomes an array or null whose items
        // refer to "vector3", and an element type that cannot be set puts the refusing schema
        // under "items".
        if (ElementType(type) is { } element)
            return new JsonObject { ["type"] = new JsonArray("array", "null"), ["items"] = For(element) };
        // The empty schema accepts everything, so its negation refuses every value.
        // HasPlainDefault recognises an unsupported type by this "not" key, so the two must change
        // together.
        return new JsonObject { ["not"] = new JsonObject(), ["$comment"] = $"a {type.Name} cannot be set from scene data" };
    }

    /// <summary>Whether a field's fresh value says something as a default (not a reference, a call or a mesh).</summary>
    public static bool HasPlainDefault(Type type)
    {
        // Nullable and list wrappers are peeled off before the test below, because For would bury
        // the "not" of an unsupported inner type under "anyOf" or "items", where ContainsKey does
        // not look.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (ElementType(type) is { } element) return HasPlainDefault(element);
        return !(type == typeof(Mesh) || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type == typeof(ControlBinding))
            && !For(type).ContainsKey("not");
    }

    /// <summary>
    /// Builds a new node on each call, because a JsonNode can have only one parent and the same
    /// reference is needed in many places.
    /// </summary>
    public static JsonObject Ref(string name) => new() { ["$ref"] = "#/$defs/" + name };

    /// <summary>
    /// The element type of a one-dimensional array or of List&lt;T&gt; itself, else null. Other
    /// collections, such as int[,] or IList&lt;int&gt;, therefore fall through to the refusing
    /// schema in For.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Both bounds are inclusive. They are long so that one helper covers int.MinValue as well as
    /// uint.MaxValue (4294967295), which does not fit an int.
    /// </summary>
    private static JsonObject Integer(long min, long max) => new() { ["type"] = "integer", ["minimum"] = min, ["maximum"] = max };

    /// <summary>
    /// An array of numbers; min and max limit how many there are, not their values. Numbers(3, 4,
    /// …) accepts three or four entries, which is how a rotation may be Euler angles or a
    /// quaternion.
    /// </summary>
    private static JsonObject Numbers(int min, int max, string? description)
    {
        var schema = new JsonObject();
        // A null description leaves the key out, as for the colour's array form, whose enclosing
        // definition already carries the text.
        if (description is not null) schema["description"] = description;
        schema["type"] = "array";
        schema["items"] = new JsonObject { ["type"] = "number" };
        schema["minItems"] = min;
        schema["maxItems"] = max;
        return schema;
    }

    /// <summary>
    /// Null or one of two object forms. Each form requires its own keys and allows no others, so an
    /// object with both "primitive" and "vertices" matches neither. The primitive names and the
    /// segment limits are read from the mesh code, so the schema follows them when they change;
    /// triangle entries are checked only for being whole numbers in int range.
    /// </summary>
    private static JsonObject Mesh() => new()
    {
        ["description"] = "A mesh: a primitive {\"primitive\", \"size\", \"segments\"} or inline {\"vertices\", \"triangles\", \"uv\"}, or null.",
        ["anyOf"] = new JsonArray(
            new JsonObject { ["type"] = "null" },
            new JsonObject
            {
                ["type"] = "object",
                ["required"] = new JsonArray("primitive"),
                ["additionalProperties"] = false,
                ["properties"] = new JsonObject
                {
                    ["primitive"] = new JsonObject { ["enum"] = new JsonArray([.. Enum.GetNames<PrimitiveShape>().Select(n => JsonValue.Create(n.ToLowerInvariant()))]) },
                    ["size"] = Ref("vector3"),
                    ["segments"] = Integer(Primitives.MinSegments, Primitives.MaxSegments),
                },
            },
            new JsonObject
            {
                ["type"] = "object",
                ["required"] = new JsonArray("vertices", "triangles"),
                ["additionalProperties"] = false,
                ["properties"] = new JsonObject
                {
                    ["vertices"] = new JsonObject { ["type"] = "array", ["items"] = Ref("vector3") },
                    ["triangles"] = new JsonObject { ["type"] = "array", ["items"] = Integer(int.MinValue, int.MaxValue) },
                    ["uv"] = new JsonObject { ["type"] = "array", ["items"] = Ref("vector2") },
                },
            }),
    };
}
