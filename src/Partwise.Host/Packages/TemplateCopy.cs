using Partwise.Host.Scene;

namespace Partwise.Host.Packages;

/// <summary>
/// Copies a detached template tree into a new detached tree: names, ids, tags, layers, active
/// flags, local poses and components (copied as a clone copies them, so meshes stay shared).
/// </summary>
internal static class TemplateCopy
{
    public static SceneObject Of(SceneObject source)
    {
        var copy = new SceneObject(source.Name, source.Id) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalPose(source.Transform);
        foreach (var c in source.Components)
            if (c is not Transform) copy.AddDetached(c.CloneFor(copy));
        foreach (var child in source.Transform.Children)
            copy.Transform.LinkChild(Of(child.SceneObject).Transform);
        return copy;
    }
}
