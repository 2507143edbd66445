/*
 * Turns the JSON text of a scene into a tree of SceneObjects and a set of templates, in passes
 * whose order matters. While JNode.Parse reads the text, it hands the items of "objects" to
 * Build.TopLevelObject, which makes the objects and queues their components. Build.Run then checks
 * the root, builds the templates, makes the queued components and applies their fields last,
 * because a field may refer to an object or component that comes later in the text. A
 * SceneDataException in any of these steps ends the load before a BuiltScene exists.
 */
using System.Numerics;
using Partwise.Host.Scene;

namespace Partwise.Host.Data;

/// <summary>A scene built from scene data, not yet part of a world.</summary>
public sealed class BuiltScene(string name, string? sourcePath, IReadOnlyList<SceneObject> roots, IReadOnlyDictionary<string, SceneObject> templates)
{
    public string Name { get; } = name;
    public string? SourcePath { get; } = sourcePath;
    public IReadOnlyList<SceneObject> Roots { get; } = roots;
    /// <summary>
    /// Keyed by object id. Only the outermost object of a template has an entry; its children are
    /// reached through its transform, and no template is among Roots.
    /// </summary>
    public IReadOnlyDictionary<string, SceneObject> Templates { get; } = templates;
}

/// <summary>
/// Reads scene data (<c>NAME.scene.json</c>) into a <see cref="BuiltScene"/>. Bad data is refused
/// whole with the file, the line and what is wrong; nothing of a refused scene is applied.
/// </summary>
public sealed class SceneLoader(ComponentRegistry registry, IReadOnlyDictionary<string, string>? variables = null)
{
    /// <summary>
    /// The keys allowed at each level; CheckKeys refuses others and prints them in this order.
    /// "$schema" and "description" are accepted but not read by Build. SceneSchema spells out the
    /// same keys and forbids extra ones, so a new key has to go into both.
    /// </summary>
    private static readonly string[] SceneKeys = ["$schema", "name", "description", "objects", "templates"];
    private static readonly string[] ObjectKeys = ["id", "name", "tag", "layer", "active", "transform", "components", "children"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    private static readonly string[] ComponentKeys = ["type", "fields"];

    private readonly IReadOnlyDictionary<string, string> _variables = variables ?? new Dictionary<string, string>();

    public BuiltScene LoadFile(string path)
    {
        string text;
        try { text = Vision.Files.InputFile.ReadText(path, Vision.Files.InputBudgets.SceneBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(path, 0, $"cannot read the file: {e.Message}");
        }
        return Load(text, path);
    }

    /// <summary>
    /// The source string heads error messages, becomes SourcePath and names a scene whose data has
    /// no name. A new Build per call keeps the ids and queues of one load away from the next.
    /// </summary>
    public BuiltScene Load(string text, string source)
    {
        var build = new Build(source, registry, _variables);
        var root = JNode.Parse(text, source, "objects", build.TopLevelObject);
        return build.Run(root, source);
    }

    private sealed class Build(string source, ComponentRegistry registry, IReadOnlyDictionary<string, string> variables)
    {
        /// <summary>
        /// Holds roots, children and templates together, so an id must be unique across all of them
        /// and a reference may name a template.
        /// </summary>
        private readonly Dictionary<string, SceneObject> _byId = new(StringComparer.Ordinal);
        private readonly List<(Component Component, JNode Fields)> _pendingFields = [];
        private readonly List<(SceneObject Owner, Type Type, JNode? Fields)> _pendingComponents = [];
        /// <summary>
        /// Grows by one for each component with fields, at any depth, so TopLevelObject can tell
        /// whether the subtree it just built still needs its JSON nodes.
        /// </summary>
        private int _keptFields;
        private readonly List<SceneObject> _roots = [];
        private int _autoId;

        /// <summary>
        /// One of the scene's top-level objects, built as soon as it is read; true when its data
        /// is kept (its components' fields, applied once every object exists).
        /// </summary>
        public bool TopLevelObject(JNode node)
        {
            // With 4 counted before and 6 after, two components in this object or below it hold on
            // to their nodes, so the result is true; 4 and 4 gives false.
            int kept = _keptFields;
            _roots.Add(Object(node, parent: null));
            return _keptFields != kept;
        }

        private SceneDataException Error(JNode node, string problem) => new(source, node.Line, problem);

        public BuiltScene Run(JNode root, string path)
        {
            if (root.Kind != JKind.Object) throw Error(root, "a scene file holds one object: {\"name\": …, \"objects\": […]}");
            CheckKeys(root, SceneKeys, "the scene");
            // "intro.scene.json" gives the name "intro".
            string name = root["name"] is { } n ? Text(n, "the scene's name") : Path.GetFileName(path).Replace(SceneCatalog.Extension, "");
            var objectsNode = root["objects"] ?? throw Error(root, "the scene needs \"objects\": [ … ]");
            // Built while the file was read (an "objects" that is no list is refused here).
            if (objectsNode.Kind != JKind.Array) throw Error(objectsNode, $"expected a list of objects, found {objectsNode.Describe()}");
            var roots = _roots;
            var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            // Templates go through the same Object method after the parse, so their components
            // join the same queue. Object has refused duplicate ids by then, so no entry here is
            // overwritten.
            if (root["templates"] is { } templatesNode)
                foreach (var t in ObjectList(templatesNode, parent: null)) templates[t.Id] = t;

            MakeComponents();
            // Fields go in once every object exists, so references may point anywhere in the file.
            var ctx = new SceneValueContext(source, registry, variables, ResolveId);
            // One context serves all the fields, so CountMesh adds up the vertices of the whole
            // scene and not of a single component.
            foreach (var (component, fields) in _pendingFields) ApplyFields(component, fields, ctx);
            return new BuiltScene(name, path, roots, templates);
        }

        private SceneObject ResolveId(string id, int line) =>
            _byId.TryGetValue(id, out var o) ? o : throw new SceneDataException(source, line, $"no object has the id '{id}'");

        private List<SceneObject> ObjectList(JNode node, SceneObject? parent)
        {
            if (node.Kind != JKind.Array) throw Error(node, $"expected a list of objects, found {node.Describe()}");
            var list = new List<SceneObject>();
            foreach (var item in node.Items) list.Add(Object(item, parent));
            return list;
        }

        /// <summary>
        /// Builds one object and, through ObjectList, its subtree; components are only queued. A
        /// null parent marks a root or the top of a template, which stays unlinked.
        /// </summary>
        private SceneObject Object(JNode node, SceneObject? parent)
        {
            if (node.Kind != JKind.Object) throw Error(node, $"expected an object, found {node.Describe()}");
            CheckKeys(node, ObjectKeys, "an object");
            // Objects without an id get auto-1, auto-2 and so on in reading order, a parent before
            // its children. The check below refuses a leading '#' because references are written
            // "#id" and lose that one character before the lookup.
            string id = node["id"] is { } idNode ? Text(idNode, "an id") : $"auto-{++_autoId}";
            if (id.Length == 0 || id.StartsWith('#')) throw Error(node["id"]!, "an id is a non-empty name without a leading '#'");
            if (_byId.ContainsKey(id)) throw Error(node["id"]!, $"the id '{id}' is used twice");
            string name = node["name"] is { } nameNode ? Text(nameNode, "a name") : id;
            var o = new SceneObject(name, id);
            // Registered before the children are built, so a child that repeats its parent's id is
            // refused.
            _byId[id] = o;
            if (node["tag"] is { } tag) o.Tag = Text(tag, "a tag");
            if (node["layer"] is { } layer)
            {
                if (!layer.IsInteger || layer.Number is < 0 or > 31) throw Error(layer, $"a layer is a whole number from 0 to 31, not {layer.Describe()}");
                o.Layer = (int)layer.Number;
            }
            if (node["active"] is { } active)
            {
                if (active.Kind is not (JKind.True or JKind.False)) throw Error(active, $"\"active\" is true or false, not {active.Describe()}");
                if (active.Kind == JKind.False) o.SetActive(false);
            }
            if (node["transform"] is { } transform) Transform(o.Transform, transform);
            parent?.Transform.LinkChild(o.Transform);
            if (node["components"] is { } components) Components(o, components);
            if (node["children"] is { } children) ObjectList(children, o);
            return o;
        }

        private void Transform(Transform t, JNode node)
        {
            if (node.Kind != JKind.Object) throw Error(node, $"\"transform\" is an object, found {node.Describe()}");
            CheckKeys(node, TransformKeys, "a transform");
            var ctx = new SceneValueContext(source, registry, variables, ResolveId);
            if (node["position"] is { } p) t.LocalPosition = (Vector3)SceneValues.Read(p, typeof(Vector3), ctx)!;
            if (node["rotation"] is { } r) t.LocalRotation = (Quaternion)SceneValues.Read(r, typeof(Quaternion), ctx)!;
            if (node["scale"] is { } s) t.LocalScale = (Vector3)SceneValues.Read(s, typeof(Vector3), ctx)!;
        }

        private void Components(SceneObject o, JNode node)
        {
            if (node.Kind != JKind.Array) throw Error(node, $"\"components\" is a list, found {node.Describe()}");
            foreach (var item in node.Items)
            {
                if (item.Kind != JKind.Object) throw Error(item, $"a component is {{\"type\": …, \"fields\": {{…}}}}, found {item.Describe()}");
                CheckKeys(item, ComponentKeys, "a component");
                var typeNode = item["type"] ?? throw Error(item, "a component needs \"type\"");
                string typeName = Text(typeNode, "a class name");
                if (typeName == nameof(Scene.Transform)) throw Error(typeNode, "every object has a transform already; set it with the object's \"transform\"");
                if (!registry.TryGet(typeName, out var type)) throw Error(typeNode, $"unknown component type '{typeName}'");
                var fields = item["fields"];
                if (fields is not null && fields.Kind != JKind.Object) throw Error(fields, $"\"fields\" is an object, found {fields.Describe()}");
                // Queue order is reading order, and it decides the order in which components are
                // made and their fields applied.
                _pendingComponents.Add((o, type, fields));
                if (fields is not null) _keptFields++;
            }
        }

        /// <summary>
        /// Makes the components once every object is built, one after the other: the behaviours a
        /// frame calls lie together in memory instead of each among its object's transform, lists
        /// and names, which the frame does not touch.
        /// </summary>
        private void MakeComponents()
        {
            foreach (var (o, type, fields) in _pendingComponents)
            {
                var component = (Component)Activator.CreateInstance(type)!;
                o.AddDetached(component);
                // Adds what the class, or a base class, requires and the object still lacks. Such
                // a component has no entry in the field queue, so it keeps the values its
                // constructor gave it.
                foreach (var required in type.GetCustomAttributes(typeof(RequiresComponentAttribute), inherit: true).Cast<RequiresComponentAttribute>())
                    if (o.GetComponent(required.Type) is null) o.AddDetached((Component)Activator.CreateInstance(required.Type)!);
                if (fields is not null) _pendingFields.Add((component, fields));
            }
            _pendingComponents.Clear();
        }

        private void ApplyFields(Component component, JNode fields, SceneValueContext ctx)
        {
            var type = component.GetType();
            var members = registry.StoredMembers(type);
            foreach (var (key, value) in fields.Properties)
            {
                // Names must match exactly, case included; Suggest then offers the right spelling.
                var member = members.FirstOrDefault(m => m.Name == key)
                    ?? throw Error(value, $"{type.Name} has no field '{key}'{Suggest(key, members)}");
                // Kept outside the try: Read reports its own failures at the node concerned, which
                // may be an item deep inside the value.
                object? converted = SceneValues.Read(value, member.Type, ctx);
                try
                {
                    member.Set(component, converted);
                }
                catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
                {
                    // Reflection wraps what a property's setter throws, so the inner exception has
                    // the useful text. A setter's "must be above 0 (Parameter 'value')" is
                    // reported as "Class.Field: must be above 0".
                    var inner = (e as System.Reflection.TargetInvocationException)?.InnerException ?? e;
                    throw Error(value, $"{type.Name}.{key}: {PlainMessage.Of(inner)}");
                }
            }
        }

        /// <summary>
        /// The result is appended to an error, hence the leading blank. A name that differs only in
        /// case gets a hint; otherwise up to 12 names are listed, so a class with 15 fields shows
        /// 12 and ", …".
        /// </summary>
        private static string Suggest(string key, IReadOnlyList<StoredMember> members)
        {
            var close = members.FirstOrDefault(m => string.Equals(m.Name, key, StringComparison.OrdinalIgnoreCase));
            if (close is not null) return $" (did you mean '{close.Name}'?)";
            return members.Count == 0 ? " (it has no fields to set)" : $" (its fields: {string.Join(", ", members.Select(m => m.Name).Take(12))}{(members.Count > 12 ? ", …" : "")})";
        }

        private string Text(JNode node, string what) =>
            node.Kind == JKind.String ? node.Text! : throw Error(node, $"expected {what} (a text), found {node.Describe()}");

        /// <summary>
        /// Refusing unknown keys turns a misspelt "positon" into an error at its line instead of a
        /// setting that is silently ignored.
        /// </summary>
        private void CheckKeys(JNode node, string[] allowed, string what)
        {
            foreach (var p in node.Properties)
                if (Array.IndexOf(allowed, p.Key) < 0) // ordinal, and no enumerator per object
                    throw Error(p.Value, $"unknown key \"{p.Key}\" in {what}; the keys are {string.Join(", ", allowed)}");
        }
    }
}
