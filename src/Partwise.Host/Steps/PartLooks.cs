using Partwise.Host.Meshes;
using Partwise.Host.Scene;

namespace Partwise.Host.Steps;

/// <summary>How a step view has the renderer draw a part.</summary>
internal enum PartLook
{
    /// <summary>As it is.</summary>
    Plain,

    /// <summary>Lit up: the step adds it.</summary>
    Highlighted,

    /// <summary>See-through.</summary>
    Ghosted,

    /// <summary>Not drawn.</summary>
    Hidden,
}

/// <summary>Sets a look on every mesh of a part, the models under it included.</summary>
internal static class PartLooks
{
    public static void Apply(SceneObject? part, PartLook look, Rgba highlight, float ghostOpacity)
    {
        if (part is not { IsAlive: true }) return;
        Rgba glow = look == PartLook.Highlighted ? highlight : Rgba.Black;
        float opacity = look switch { PartLook.Ghosted => ghostOpacity, PartLook.Hidden => 0f, _ => 1f };
        Walk(part.Transform, glow, opacity);
    }

    private static void Walk(Transform t, Rgba glow, float opacity)
    {
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MeshHolder holder)
            {
                holder.Highlight = glow;
                holder.Opacity = opacity;
            }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], glow, opacity);
    }
}
