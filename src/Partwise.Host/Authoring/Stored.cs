using System.Text.Json.Nodes;
using Partwise.Host.Data;
using Partwise.Host.Scene;

namespace Partwise.Host.Authoring;

/// <summary>
/// Components as the generator writes them, with their field names taken from the component
/// registry by the C# member (<c>nameof</c>): a member renamed in a component fails the build, a
/// field renamed in its scene data changes what the generator writes with it.
/// </summary>
internal static class Stored
{
    /// <summary>The scene-data name of a component's member.</summary>
    public static string Name<T>(string member) where T : Component =>
        ComponentRegistry.HostOnly.StoredMembers(typeof(T)).FirstOrDefault(m => m.Member.Name == member)?.Name
            ?? throw new InvalidOperationException($"{typeof(T).Name}.{member} is not a member scene data sets");

    /// <summary>The scene-data names of a component's members, in the order the class declares them.</summary>
    public static IEnumerable<string> Names<T>() where T : Component =>
        ComponentRegistry.HostOnly.StoredMembers(typeof(T)).Select(m => m.Name);

    /// <summary>A component of the class <typeparamref name="T"/> with these members set, in this order (a null value is left out).</summary>
    public static JsonObject Component<T>(params (string Member, JsonNode? Value)[] values) where T : Component
    {
        var fields = new JsonObject();
        foreach (var (member, value) in values)
            if (value is not null) fields[Name<T>(member)] = value;
        return SceneNodes.Component(typeof(T).Name, fields);
    }
}
