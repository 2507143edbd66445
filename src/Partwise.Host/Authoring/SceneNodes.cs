using System.Text.Json.Nodes;
using Partwise.Host.Widgets;

namespace Partwise.Host.Authoring;

/// <summary>Small builders for scene objects, so the templates read like the scene they make.</summary>
internal static class SceneNodes
{
    public static JsonObject Object(string id, IEnumerable<JsonObject> components, IEnumerable<JsonObject>? children = null, string? name = null)
    {
        var obj = new JsonObject { ["id"] = id };
        if (name is not null) obj["name"] = name;
        obj["components"] = new JsonArray([.. components]);
        if (children is not null)
        {
            var list = new JsonArray([.. children]);
            if (list.Count > 0) obj["children"] = list;
        }
        return obj;
    }

    /// <summary>Adds a field to a component's fields, after the ones it has.</summary>
    public static JsonObject WithField(this JsonObject component, string key, JsonNode? value)
    {
        ((JsonObject)component["fields"]!)[key] = value;
        return component;
    }

    public static JsonObject Copy(this JsonObject node) => (JsonObject)node.DeepClone();

    /// <summary>An object with no components leaves the key out, as a plain grouping object does.</summary>
    public static JsonObject WithoutEmptyComponents(this JsonObject obj)
    {
        if (obj["components"] is JsonArray { Count: 0 }) obj.Remove("components");
        return obj;
    }

    /// <summary>The object starts hidden: "active": false, after its id and name.</summary>
    public static JsonObject Inactive(this JsonObject obj)
    {
        obj.Insert(obj.IndexOf("components"), "active", false);
        return obj;
    }

    /// <summary>The object with this id in a made tree (the object itself or one under it); a template's own ids must be there.</summary>
    public static JsonObject Descendant(this JsonObject root, string id)
    {
        var stack = new Stack<JsonObject>([root]);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (obj["id"]?.GetValue<string>() == id) return obj;
            if (obj["children"] is JsonArray children)
                foreach (var child in children) stack.Push((JsonObject)child!);
        }
        throw new InvalidOperationException($"the template made no object '{id}'");
    }

    /// <summary>The list of an object's children, made when it has none yet.</summary>
    public static JsonArray Children(this JsonObject obj) => obj["children"] as JsonArray ?? (JsonArray)(obj["children"] = new JsonArray());

    public static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    public static JsonArray Rect(int x, int y, int width, int height) => [x, y, width, height];

    public static JsonObject Panel(int[] rect, string colour) =>
        Stored.Component<Widgets.Panel>((nameof(Widgets.Panel.RectValues), Rect(rect)), (nameof(Widgets.Panel.Colour), colour));

    public static JsonObject Label(int[] rect, string text, int size, string? colour = null) =>
        Stored.Component<TextLabel>((nameof(TextLabel.RectValues), Rect(rect)), (nameof(TextLabel.Text), text), (nameof(TextLabel.Size), size),
            (nameof(TextLabel.Colour), colour));

    /// <summary>A label that keeps its text on one line.</summary>
    public static JsonObject Unwrapped(this JsonObject label) => label.WithField(Stored.Name<TextLabel>(nameof(TextLabel.Wrap)), false);

    /// <summary>A button; <paramref name="extra"/> holds the fields between the label and the clicks (colour, label size).</summary>
    public static JsonObject Button(int[] rect, string label, JsonObject? extra, params JsonObject[] clicks)
    {
        var button = Stored.Component<Widgets.Button>((nameof(Widgets.Button.RectValues), Rect(rect)), (nameof(Widgets.Button.Label), label));
        var fields = (JsonObject)button["fields"]!;
        if (extra is not null)
            foreach (var (key, value) in extra) fields[key] = value?.DeepClone();
        fields[Stored.Name<Widgets.Button>(nameof(Widgets.Button.ClickBindings))] = new JsonArray(clicks);
        return button;
    }

    /// <summary>A button's look between its label and its clicks: its colour and the size of its label.</summary>
    public static JsonObject Style(string? colour = null, JsonNode? labelSize = null)
    {
        var style = new JsonObject();
        if (colour is not null) style[Stored.Name<Widgets.Button>(nameof(Widgets.Button.Colour))] = colour;
        if (labelSize is not null) style[Stored.Name<Widgets.Button>(nameof(Widgets.Button.LabelSize))] = labelSize;
        return style;
    }

    /// <summary>The style of a button that closes its screen: Esc presses it.</summary>
    public static JsonObject Closing(this JsonObject style)
    {
        style[Stored.Name<Widgets.Button>(nameof(Widgets.Button.Role))] = nameof(Widgets.ButtonRole.Close);
        return style;
    }

    public static JsonObject Click(string targetId, string component, string method) =>
        new() { ["target"] = "#" + targetId, ["component"] = component, ["method"] = method };

    private static JsonArray Rect(int[] r) => Rect(r[0], r[1], r[2], r[3]);
}
