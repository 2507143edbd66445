using System.Numerics;
using Partwise.Host.Scene;

namespace Partwise.Host;

public sealed partial class World
{
    public T Instantiate<T>(T? original) where T : class => InstantiateCore(original, null);

    public T Instantiate<T>(T? original, Vector3 position, Quaternion rotation) where T : class =>
        InstantiateCore(original, (position, rotation));

    private T InstantiateCore<T>(T? original, (Vector3 Position, Quaternion Rotation)? pose) where T : class
    {
        switch (original)
        {
            case null:
                throw new ArgumentNullException(nameof(original), MissedAsset() ?? "the object to clone is nothing");
            case SceneObject template:
                return (T)(object)CloneIntoScene(template, pose);
            case Component component:
            {
                var source = component.SceneObject;
                int index = IndexOf(source.Components, component);
                var clone = CloneIntoScene(source, pose);
                return (T)(object)clone.Components[index];
            }
            case ICloneableAsset asset:
                return (T)asset.CloneAsset();
            default:
                throw new ArgumentException($"a {original.GetType().Name} cannot be cloned", nameof(original));
        }
    }

    // The last lookup of an asset a package lacks, and the frame it was in.
    private (string Words, long Frame)? _missedAsset;

    /// <summary>Has a downloaded package tell the world of lookups that find nothing, naming the file it came from.</summary>
    internal void NoteLookups(Packages.AssetPackage package, string origin)
    {
        package.Origin = origin;
        package.Missed = words => _missedAsset = (words, Frame);
    }

    /// <summary>
    /// What a lookup this frame looked for and did not find, once: a clone of nothing that follows
    /// it says which asset was missing and what the package has, not only that it was nothing.
    /// </summary>
    private string? MissedAsset()
    {
        var missed = _missedAsset;
        _missedAsset = null;
        return missed is { } m && m.Frame == Frame ? m.Words : null;
    }

    private SceneObject CloneIntoScene(SceneObject template, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (template.IsDestroyed) throw new MissingObjectException($"scene object '{template.Name}'");
        Vector3 position = pose?.Position ?? template.Transform.Position;
        Quaternion rotation = pose?.Rotation ?? template.Transform.Rotation;
        Vector3 scale = template.Transform.LossyScale;
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var cloned = new List<Component>();
        var pairs = new List<(SceneObject Source, SceneObject Copy)>();
        var clone = CloneTree(template, depth: 0, copies, pairs);
        // The components after every object, one after the other: the clone's behaviours lie
        // together in memory, as a loaded scene's do, instead of each among its object's parts.
        foreach (var (source, copy) in pairs) CloneComponents(source, copy, copies, cloned);
        _cloneReferences.Retarget(copies, cloned);
        clone.Transform.LocalPosition = position;
        clone.Transform.LocalRotation = rotation;
        clone.Transform.LocalScale = scale;
        Join(clone);
        return clone;
    }

    private const int MaxCloneDepth = 256;

    private SceneObject CloneTree(SceneObject source, int depth, Dictionary<object, object> copies, List<(SceneObject, SceneObject)> pairs)
    {
        if (depth > MaxCloneDepth) throw new InvalidOperationException($"'{source.Name}' is nested more than {MaxCloneDepth} levels deep");
        var copy = new SceneObject(source.Name, NextId("clone")) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalPose(source.Transform);
        if (depth > 0) copy.Transform.KeepClonedPose();
        copies[source] = copy;
        copies[source.Transform] = copy.Transform;
        pairs.Add((source, copy));
        foreach (var child in source.Transform.Children)
            copy.Transform.LinkChild(CloneTree(child.SceneObject, depth + 1, copies, pairs).Transform);
        return copy;
    }

    private static void CloneComponents(SceneObject source, SceneObject copy, Dictionary<object, object> copies, List<Component> cloned)
    {
        for (int i = 1; i < source.ComponentCount; i++) // 0 is the transform, copied with its object
        {
            var c = source.ComponentAt(i);
            var cc = c.CloneFor(copy);
            cc.Attach(copy);
            copy.AddDetached(cc);
            copies[c] = cc;
            cloned.Add(cc);
        }
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) return i;
        throw new InvalidOperationException("the component is not on its object");
    }

    private string NextId(string kind) => $"{kind}-{++_nextRuntimeId}";
}
