/*
 * Converts between the JSON nodes of scene data and the .NET values of component fields.
 * SceneValues.Read picks a rule by the wanted type and calls itself for nullable types, list items
 * and the arguments of bindings, while Write picks one by the value's run-time type.
 * SceneValueContext travels along with each read: it supplies the variables, the component
 * registry and the lookup of "#id", builds errors with the source and line, and keeps a running
 * count of mesh vertices. References and bindings look up components on their target, so the
 * objects and their components must exist before such fields are read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host.Data;

/// <summary>What converting a value of scene data needs to know.</summary>
public sealed class SceneValueContext(string source, ComponentRegistry registry, IReadOnlyDictionary<string, string> variables,
    Func<string, int, SceneObject> resolve)
{
    public string Source { get; } = source;
    public ComponentRegistry Registry { get; } = registry;
    public IReadOnlyDictionary<string, string> Variables { get; } = variables;

    /// <summary>The object a "#id" names; refuses an unknown id with the line.</summary>
    public SceneObject Resolve(string id, int line) => resolve(id, line);

    public SceneDataException Error(JNode node, string problem) => new(Source, node.Line, problem);

    /// <summary>The most vertices the meshes of one scene's data may make (inline and built-in shapes), as a package has its budget.</summary>
    public const long MaxMeshVertices = 2_000_000;

    /// <summary>
    /// Runs on for the life of the context, so the limit covers whatever is read through one
    /// context. A caller that wants a limit per scene must share one context across that scene.
    /// </summary>
    private long _meshVertices;

    /// <summary>Counts a mesh the data made against <see cref="MaxMeshVertices"/>; refuses, at its line, the one that goes beyond.</summary>
    public void CountMesh(JNode node, int vertices)
    {
        // Added before the comparison: a total of exactly 2,000,000 passes and 2,000,001 is
        // refused at the mesh that crossed the line. The sum is a long, so adding int counts does
        // not wrap around on the way there.
        _meshVertices += vertices;
        if (_meshVertices > MaxMeshVertices)
            throw Error(node, FormattableString.Invariant($"the scene's meshes make more than {MaxMeshVertices:N0} vertices, the most a scene may hold"));
    }
}

/// <summary>A conversion between scene data and a type the built-in rules do not cover (meshes).</summary>
public interface ISceneValueConverter
{
    /// <summary>
    /// Read asks this before its built-in rules, with a nullable type already unwrapped, so
    /// claiming a type here overrides the rule for it. Write asks only after its own cases.
    /// </summary>
    bool CanConvert(Type type);
    /// <summary>
    /// JSON null reaches this method too, since Read tests for a converter before the rules that
    /// accept null.
    /// </summary>
    object? Read(JNode node, Type type, SceneValueContext context);
    /// <summary>
    /// The value is never null here, because Write deals with null first. One complete JSON value
    /// has to be written, as the caller may be in the middle of a list.
    /// </summary>
    void Write(Utf8JsonWriter writer, object value);
}

/// <summary>
/// Converts scene-data values to field values and field values to dump JSON: numbers, texts,
/// booleans, enums, vectors [x,y,z], rotations (Euler [x,y,z] or quaternion [x,y,z,w]),
/// colours, layer masks (a number or a list of layers), lists, "#id" references to objects
/// and components, and control bindings.
/// </summary>
public static class SceneValues
{
    /// <summary>Converters for types with their own scene-data form.</summary>
    public static IReadOnlyList<ISceneValueConverter> Custom { get; } = [new MeshValueConverter()];

    public static object? Read(JNode node, Type type, SceneValueContext ctx)
    {
        // For an int? field, null gives null and 5 is read as a plain int. Without the unwrapping,
        // null would be refused as not being a whole number.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return node.Kind == JKind.Null ? null : Read(node, underlying, ctx);

        foreach (var c in Custom)
            if (c.CanConvert(type)) return c.Read(node, type, ctx);

        if (type == typeof(string))
        {
            // Texts, references, arrays and lists accept null; numbers, booleans, enums, vectors
            // and bindings refuse it unless the field's type is nullable.
            if (node.Kind == JKind.Null) return null;
            return Substitute(Expect(node, JKind.String, "a text", ctx).Text!, ctx.Variables);
        }
        if (type == typeof(bool))
        {
            if (node.Kind is JKind.True or JKind.False) return node.Kind == JKind.True;
            throw Wrong(node, "true or false", ctx);
        }
        if (type == typeof(float)) return Single(node, ctx);
        if (type == typeof(double)) return Number(node, ctx);
        // Integer has checked the range, so this cast and the one for uint cannot overflow.
        if (type == typeof(int)) return (int)Integer(node, int.MinValue, int.MaxValue, ctx);
        if (type == typeof(long)) return Integer(node, long.MinValue, long.MaxValue, ctx);
        if (type == typeof(uint)) return (uint)Integer(node, 0, uint.MaxValue, ctx);
        if (type.IsEnum)
        {
            string name = Expect(node, JKind.String, "a name", ctx).Text!;
            // Enum.Parse alone would also take numbers such as "7" and lists such as "A, B".
            // Comparing with the declared names first, case included, lets only a single declared
            // name through.
            if (Enum.GetNames(type).Contains(name, StringComparer.Ordinal)) return Enum.Parse(type, name);
            throw ctx.Error(node, $"'{name}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { var v = Numbers(node, 2, 2, ctx); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Numbers(node, 3, 3, ctx); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Numbers(node, 4, 4, ctx); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion))
        {
            // The count picks the form: three numbers are Euler angles, four are a quaternion as
            // x, y, z, w.
            var v = Numbers(node, 3, 4, ctx);
            if (v.Length == 3) return Euler.ToQuaternion(v[0], v[1], v[2]);
            var q = new Quaternion(v[0], v[1], v[2], v[3]);
            // A quaternion of no length (or one too long to square) turns nowhere: normalising it gives no numbers.
            if (!(q.LengthSquared() is > 0 and < float.PositiveInfinity))
                throw ctx.Error(node, $"the rotation {node.Raw ?? Describe(v)} has no direction; give Euler angles [x, y, z] or a quaternion [x, y, z, w] of a length above 0");
            // Any usable length is accepted and scaled to 1, so [0, 0, 0, 2] becomes [0, 0, 0, 1].
            // The check above also stops [0, 0, 0, 1e-30], whose squared length rounds to zero in
            // single precision.
            return Quaternion.Normalize(q);
        }
        if (type == typeof(Rgba))
        {
            if (node.Kind == JKind.String)
                return Rgba.TryParseHex(node.Text!, out var colour) ? colour : throw ctx.Error(node, $"'{node.Text}' is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
            var v = Numbers(node, 3, 4, ctx);
            // Three numbers leave the colour opaque, with an alpha of 1.
            return new Rgba(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        if (type == typeof(LayerMask))
        {
            // A number is handed over as the mask's bits, while a list names layers one by one,
            // each from 0 to 31.
            if (node.Kind == JKind.Number) return new LayerMask((uint)Integer(node, 0, uint.MaxValue, ctx));
            var layers = Expect(node, JKind.Array, "a layer mask (a number, or a list of layers 0 to 31)", ctx).Items
                .Select(i => (int)Integer(i, 0, 31, ctx));
            return LayerMask.FromLayers(layers);
        }
        if (type == typeof(SceneObject)) return Reference(node, type, ctx);
        if (typeof(Component).IsAssignableFrom(type)) return Reference(node, type, ctx);
        if (type == typeof(ControlBinding)) return Binding(node, ctx);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            if (node.Kind == JKind.Null) return null;
            var element = type.GetElementType()!;
            var items = Expect(node, JKind.Array, "a list", ctx).Items;
            var array = Array.CreateInstance(element, items.Count);
            // Items go through Read with the element type, so lists of references or nested lists
            // work, and an error carries the line of the item and not of the list.
            for (int i = 0; i < items.Count; i++) array.SetValue(Read(items[i], element, ctx), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node.Kind == JKind.Null) return null;
            var element = type.GetGenericArguments()[0];
            // Only List<T> itself gets here, not classes derived from it; IList allows adding
            // without knowing T.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in Expect(node, JKind.Array, "a list", ctx).Items) list.Add(Read(item, element, ctx));
            return list;
        }
        throw ctx.Error(node, $"fields of type {type.Name} cannot be set from scene data");
    }

    /// <summary>Replaces {name} placeholders whose name is a known variable; others stay as written.</summary>
    public static string Substitute(string text, IReadOnlyDictionary<string, string> variables)
    {
        // With lang = "de", "{lang}/title" becomes "de/title". Each variable is replaced in the
        // result of the one before, so a value that holds a later variable's placeholder has that
        // filled in as well.
        if (variables.Count == 0 || !text.Contains('{')) return text;
        foreach (var (name, value) in variables) text = text.Replace("{" + name + "}", value, StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// Returns null only for JSON null; an unknown id or a missing component is an error at the
    /// reference's line. The field's type decides whether the object, its transform or one of its
    /// components is returned.
    /// </summary>
    private static object? Reference(JNode node, Type type, SceneValueContext ctx)
    {
        if (node.Kind == JKind.Null) return null;
        string text = Expect(node, JKind.String, "a reference \"#id\" or null", ctx).Text!;
        // A lone "#" is refused here, so the lookup is never asked for an empty id.
        if (!text.StartsWith('#') || text.Length == 1) throw ctx.Error(node, $"'{text}' is not a reference; write \"#id\"");
        var target = ctx.Resolve(text[1..], node.Line);
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        return target.GetComponent(type)
            ?? throw ctx.Error(node, $"object '{text[1..]}' has no {type.Name} component for this slot");
    }

    private static ControlBinding Binding(JNode node, SceneValueContext ctx)
    {
        Expect(node, JKind.Object, "a binding {\"target\", \"component\", \"method\", \"args\"}", ctx);
        foreach (var p in node.Properties)
            if (p.Key is not ("target" or "component" or "method" or "args"))
                throw ctx.Error(p.Value, $"unknown key \"{p.Key}\" in a binding; the keys are target, component, method, args");
        var targetNode = node["target"] ?? throw ctx.Error(node, "a binding needs \"target\"");
        var componentNode = node["component"] ?? throw ctx.Error(node, "a binding needs \"component\"");
        var methodNode = node["method"] ?? throw ctx.Error(node, "a binding needs \"method\"");
        // Reference lets null through for ordinary fields, but a binding has to call something, so
        // null is refused here.
        var target = Reference(targetNode, typeof(SceneObject), ctx) as SceneObject
            ?? throw ctx.Error(targetNode, "a binding's \"target\" is \"#id\" of an object, not null");
        return ResolveCall(target, Expect(componentNode, JKind.String, "a class name", ctx),
            Expect(methodNode, JKind.String, "an operation name", ctx), node["args"], ctx);
    }

    /// <summary>Finds a public operation of a component on an object and converts its arguments.</summary>
    public static ControlBinding ResolveCall(SceneObject target, JNode componentNode, JNode methodNode, JNode? argsNode, SceneValueContext ctx)
    {
        // Both name nodes must be JSON strings already, as their Text is used without a check;
        // Binding makes sure of that with Expect.
        string className = componentNode.Text!;
        if (!ctx.Registry.TryGet(className, out var type)) throw ctx.Error(componentNode, $"unknown component type '{className}'");
        var component = target.GetComponent(type)
            ?? throw ctx.Error(componentNode, $"object '{target.Id}' has no {className} component");
        var args = argsNode is null ? [] : Expect(argsNode, JKind.Array, "a list of arguments", ctx).Items;
        string methodName = methodNode.Text!;
        // Inherited operations count, except those declared by object or Component. IsSpecialName
        // leaves out property accessors, so a binding cannot name "set_Speed".
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == methodName && !m.IsSpecialName && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(Component))
            .ToList();
        if (candidates.Count == 0) throw ctx.Error(methodNode, $"{className} has no public operation '{methodName}'");
        // Overloads are told apart by the number of arguments only. Optional parameters count too,
        // so scene data has to give them. When none fits, the message quotes the count of the
        // first candidate.
        var method = candidates.FirstOrDefault(m => m.GetParameters().Length == args.Count)
            ?? throw ctx.Error(methodNode, $"{className}.{methodName} takes {candidates[0].GetParameters().Length} argument(s), not {args.Count}");
        var parameters = method.GetParameters();
        var values = new object?[args.Count];
        // Arguments follow the same rules as fields, so "#id" works for a parameter that takes an
        // object or component.
        for (int i = 0; i < args.Count; i++) values[i] = Read(args[i], parameters[i].ParameterType, ctx);
        return new ControlBinding(component, method, values);
    }

    private static JNode Expect(JNode node, JKind kind, string what, SceneValueContext ctx) =>
        node.Kind == kind ? node : throw Wrong(node, what, ctx);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Wrong(…)" inside
    /// an expression.
    /// </summary>
    private static SceneDataException Wrong(JNode node, string what, SceneValueContext ctx) =>
        ctx.Error(node, $"expected {what}, found {node.Describe()}");

    private static double Number(JNode node, SceneValueContext ctx) =>
        node.Kind == JKind.Number ? node.Number : throw Wrong(node, "a number", ctx);

    /// <summary>A number for a field of single precision: one beyond its range would be infinite, which no scene means.</summary>
    private static float Single(JNode node, SceneValueContext ctx)
    {
        // Casting 1e39 to float gives infinity, which is refused; 1e-50 becomes 0 and passes.
        float value = (float)Number(node, ctx);
        return float.IsFinite(value) ? value
            : throw ctx.Error(node, $"{node.Raw} is beyond the range of this value (at most about ±3.4e38)");
    }

    private static string Describe(float[] v) => "[" + string.Join(", ", v.Select(f => f.ToString(CultureInfo.InvariantCulture))) + "]";

    /// <summary>
    /// Both bounds are included. A fraction such as 2.5 gets the "whole number" message, and a
    /// whole number out of range gets the one that names the bounds.
    /// </summary>
    private static long Integer(JNode node, long min, long max, SceneValueContext ctx)
    {
        if (!node.IsInteger) throw Wrong(node, "a whole number", ctx);
        if (node.Number < min || node.Number > max) throw ctx.Error(node, $"{node.Raw} is not between {min} and {max}");
        return (long)node.Number;
    }

    /// <summary>
    /// Accepts from min to max items, both included. Each goes through Single, so the results are
    /// finite, and a bad item is reported at its own line.
    /// </summary>
    private static float[] Numbers(JNode node, int min, int max, SceneValueContext ctx)
    {
        string what = min == max ? $"a list of {min} numbers" : $"a list of {min} to {max} numbers";
        if (node.Kind != JKind.Array || node.Items.Count < min || node.Items.Count > max) throw Wrong(node, what, ctx);
        return node.Items.Select(i => Single(i, ctx)).ToArray();
    }

    // ---- dump side ----

    /// <summary>Writes a field value as JSON: references as "#id", vectors as lists, other objects by kind.</summary>
    public static void Write(Utf8JsonWriter w, object? value, int depth = 0)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case float f: WriteFloat(w, f); return;
            // JSON has no number for NaN or infinity and the writer would throw, so they are
            // written as text. SceneSchema relies on this: a text where a number belongs means
            // there is no default to show.
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case uint u: w.WriteNumberValue(u); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v2: WriteFloats(w, v2.X, v2.Y); return;
            case Vector3 v3: WriteFloats(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: WriteFloats(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: WriteFloats(w, q.X, q.Y, q.Z, q.W); return;
            case Rgba c: w.WriteStringValue(c.ToHex()); return;
            case LayerMask m: w.WriteNumberValue(m.Bits); return;
            case SceneObject o: w.WriteStringValue("#" + o.Id); return;
            // Only the object's id is written; on reading, the field's type tells which component
            // is meant. A component that is not attached has no id to give and is written as null.
            case Component c: w.WriteStringValue(c.IsAttached ? "#" + c.SceneObject.Id : null); return;
            // Uses the four keys that Binding reads, with the arguments in the order of the
            // parameters.
            case ControlBinding b:
                w.WriteStartObject();
                w.WriteString("target", "#" + b.Target.SceneObject.Id);
                w.WriteString("component", b.Target.GetType().Name);
                w.WriteString("method", b.Method.Name);
                w.WriteStartArray("args");
                foreach (var a in b.Arguments) Write(w, a, depth + 1);
                w.WriteEndArray();
                w.WriteEndObject();
                return;
        }
        foreach (var c in Custom)
            if (c.CanConvert(value.GetType())) { c.Write(w, value); return; }
        // Lists at depths 0 to 3 are written out; one at depth 4 falls through to the last line
        // and shows as "<List`1>". The limit also ends the recursion for a list that contains
        // itself.
        if (value is IList items && depth < 4)
        {
            w.WriteStartArray();
            foreach (var item in items) Write(w, item, depth + 1);
            w.WriteEndArray();
            return;
        }
        // Host objects without a scene-data form (requests, packages, tasks) show by kind.
        w.WriteStringValue($"<{value.GetType().Name}>");
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    private static void WriteFloats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        // Each number is checked on its own, so a vector with one bad part comes out as [1, "NaN",
        // 0].
        foreach (var f in values) WriteFloat(w, f);
        w.WriteEndArray();
    }
}
