/*
 * Turns a scene-data node into a mesh and writes a mesh back as a short summary. Reading picks one
 * of two paths by whether the node has a "primitive" key: one fills a new mesh from arrays, the
 * other has the shape built from size and segments. Both check the keys first and report bad
 * values as errors tied to a node. No state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using Partwise.Host.Data;

namespace Partwise.Host.Meshes;

/// <summary>
/// The scene-data form of a mesh: inline arrays
/// <c>{"vertices": [[x,y,z],…], "triangles": [i,…], "uv": [[u,v],…]}</c> or a built-in shape
/// <c>{"primitive": "box"|"sphere"|"cylinder"|"plane", "size": [x,y,z], "segments": n}</c>.
/// Dumps show a summary (counts and bounds), not every vertex.
/// </summary>
public sealed class MeshValueConverter : ISceneValueConverter
{
    private static readonly string[] InlineKeys = ["vertices", "triangles", "uv"];
    private static readonly string[] PrimitiveKeys = ["primitive", "size", "segments"];

    public bool CanConvert(Type type) => type == typeof(Mesh);

    public object? Read(JNode node, Type type, SceneValueContext context)
    {
        // An explicit null is a valid value and gives no mesh; it is not counted.
        if (node.Kind == JKind.Null) return null;
        if (node.Kind != JKind.Object)
            throw context.Error(node, $"a mesh is {{\"vertices\", \"triangles\", \"uv\"}} or {{\"primitive\", \"size\"}}, found {node.Describe()}");
        // "primitive" decides alone: a node that also has "vertices" is read as a primitive and
        // then refused for the unknown key.
        var mesh = node["primitive"] is not null ? ReadPrimitive(node, context) : ReadInline(node, context);
        context.CountMesh(node, mesh.VertexCount);
        return mesh;
    }

    private static Mesh ReadInline(JNode node, SceneValueContext ctx)
    {
        CheckKeys(node, InlineKeys, "an inline mesh", ctx);
        var verticesNode = node["vertices"] ?? throw ctx.Error(node, "an inline mesh needs \"vertices\": [[x, y, z], …]");
        var trianglesNode = node["triangles"] ?? throw ctx.Error(node, "an inline mesh needs \"triangles\": [i, j, k, …]");
        var mesh = new Mesh { Name = "inline" };
        // Positions go first because the index and texture-coordinate setters check against the
        // current vertex count: with 3 vertices, index 3 is refused.
        mesh.Vertices = Array<Vector3>(verticesNode, ctx);
        Apply(trianglesNode, ctx, () => mesh.Triangles = Array<int>(trianglesNode, ctx));
        if (node["uv"] is { } uvNode) Apply(uvNode, ctx, () => mesh.Uv = Array<Vector2>(uvNode, ctx));
        mesh.RecalculateNormals();
        // Setting vertices leaves the bounds untouched, so without this call they would stay at
        // zero size.
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh ReadPrimitive(JNode node, SceneValueContext ctx)
    {
        CheckKeys(node, PrimitiveKeys, "a primitive mesh", ctx);
        var shapeNode = node["primitive"]!;
        string name = shapeNode.Kind == JKind.String ? shapeNode.Text! : "";
        // Enum parsing also accepts numbers, other casing and comma-separated names; the
        // lowercase-letters test refuses "0", "Box" and "box,sphere". A node that is not a string
        // arrives as "", which fails to parse.
        if (!Enum.TryParse<PrimitiveShape>(name, ignoreCase: true, out var shape) || !name.All(char.IsAsciiLetterLower))
            throw ctx.Error(shapeNode, $"\"primitive\" is one of box, sphere, cylinder, plane, not {shapeNode.Describe()}");
        var size = node["size"] is { } sizeNode ? (Vector3)SceneValues.Read(sizeNode, typeof(Vector3), ctx)! : Vector3.One;
        int segments = node["segments"] is { } segmentsNode ? (int)SceneValues.Read(segmentsNode, typeof(int), ctx)! : Primitives.DefaultSegments;
        Mesh? mesh = null;
        Apply(node, ctx, () => mesh = Primitives.Create(shape, size, segments));
        // Not null here, since a refusal in the step above throws.
        return mesh!;
    }

    private static T[] Array<T>(JNode node, SceneValueContext ctx) =>
        node.Kind == JKind.Null ? throw ctx.Error(node, "expected a list, found null") : (T[])SceneValues.Read(node, typeof(T[]), ctx)!;

    /// <summary>Runs a mesh operation, turning the mesh's own refusal into an error at the value's line.</summary>
    private static void Apply(JNode node, SceneValueContext ctx, Action apply)
    {
        // Also catches the out-of-range error for a bad index, which derives from
        // ArgumentException.
        try { apply(); }
        catch (ArgumentException e) { throw ctx.Error(node, e.Message); }
    }

    private static void CheckKeys(JNode node, string[] allowed, string what, SceneValueContext ctx)
    {
        foreach (var (key, value) in node.Properties)
            if (!allowed.Contains(key, StringComparer.Ordinal))
                throw ctx.Error(value, $"unknown key \"{key}\" in {what}; the keys are {string.Join(", ", allowed)}");
    }

    /// <summary>
    /// One-way: reading this summary back fails on its first key, "name", which an inline mesh does
    /// not allow.
    /// </summary>
    public void Write(Utf8JsonWriter writer, object value)
    {
        var mesh = (Mesh)value;
        writer.WriteStartObject();
        writer.WriteString("name", mesh.Name);
        writer.WriteNumber("vertexCount", mesh.VertexCount);
        writer.WriteNumber("triangleCount", mesh.TriangleCount);
        writer.WritePropertyName("boundsMin");
        SceneValues.Write(writer, mesh.Bounds.Min);
        writer.WritePropertyName("boundsMax");
        SceneValues.Write(writer, mesh.Bounds.Max);
        writer.WriteEndObject();
    }
}
