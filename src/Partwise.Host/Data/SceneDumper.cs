/*
 * Takes a snapshot of a world as indented JSON for reading or comparing. Write walks the world's
 * objects into one flat list, where the hierarchy shows only through each object's path and parent
 * id, and ToJson runs the same path into memory. Poses and component fields all go through Value
 * to SceneValues.Write, which also writes the defaults in the scene schema.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host.Data;

/// <summary>
/// Writes the state of a world as JSON: every live object with its pose, flags and components;
/// a behaviour shows every instance field, public or private, by its code name.
/// </summary>
public static class SceneDumper
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Write(World world, Stream stream)
    {
        // Disposing the writer flushes what it still buffers but leaves the stream open, so the
        // caller keeps ownership of it and ToJson can read its bytes once Write has returned.
        using var w = new Utf8JsonWriter(stream, Options);
        w.WriteStartObject();
        w.WriteNumber("frame", world.Frame);
        w.WriteString("scene", world.SceneName);
        w.WriteStartArray("objects");
        foreach (var o in world.Objects) WriteObject(w, o, world.Options.Registry);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static string ToJson(World world)
    {
        using var stream = new MemoryStream();
        Write(world, stream);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o, ComponentRegistry registry)
    {
        var t = o.Transform;
        w.WriteStartObject();
        w.WriteString("id", o.Id);
        w.WriteString("name", o.Name);
        w.WriteString("path", o.Path);
        w.WriteString("tag", o.Tag);
        w.WriteNumber("layer", o.Layer);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        // A root gets an explicit null, so the "parent" key is present for each object.
        if (t.Parent is { } parent) w.WriteString("parent", parent.SceneObject.Id);
        else w.WriteNull("parent");
        Value(w, "localPosition", t.LocalPosition);
        Value(w, "localRotation", t.LocalRotation);
        Value(w, "localEuler", t.LocalEulerAngles);
        Value(w, "localScale", t.LocalScale);
        Value(w, "worldPosition", t.Position);
        Value(w, "worldRotation", t.Rotation);
        if (o.GetComponent<TextLabel>() is { } label) w.WriteString("text", label.Text);
        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            // The transform's pose is already written above, at the level of the object.
            if (c is Transform) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteStartObject("fields");
            // Behaviours show all their instance fields, including private run-time state; other
            // components show only the stored members that scene data can set.
            if (c is Behaviour)
                foreach (var f in registry.AllFields(c.GetType())) Value(w, f.Name, f.GetValue(c));
            else
                foreach (var m in registry.StoredMembers(c.GetType())) Value(w, m.Name, m.Get(c));
            w.WriteEndObject();
            // Runs after "fields" is closed and before the component is, so whatever it adds
            // stands beside "type" and "fields".
            TrackingStateDump.Write(w, c);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Value(Utf8JsonWriter w, string name, object? value)
    {
        w.WritePropertyName(name);
        SceneValues.Write(w, value);
    }
}
