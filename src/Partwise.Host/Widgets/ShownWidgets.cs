using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>The widgets on screen, in the order they are drawn: a later one lies on top of an earlier one.</summary>
public sealed class ShownWidgets
{
    private readonly Stack<Transform> _walk = new();

    /// <summary>Every shown widget, into a list the caller reuses; hiding an object hides everything under it.</summary>
    public void Collect(World world, List<Widget> into)
    {
        into.Clear();
        _walk.Clear();
        var roots = world.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _walk.Push(roots[i].Transform);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            for (int i = 0; i < o.Components.Count; i++)
                if (o.Components[i] is Widget w) into.Add(w);
            for (int i = t.Children.Count - 1; i >= 0; i--) _walk.Push(t.Children[i]);
        }
    }
}
