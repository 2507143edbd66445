using Partwise.Host;
using Partwise.Host.Scene;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// Every live object of a world, depth first in scene order, gathered into a list that is kept
/// from frame to frame: the renderers walk the scene every frame, and the world's own walk makes
/// an iterator and a stack each time.
/// </summary>
internal sealed class SceneOrder
{
    private readonly List<SceneObject> _objects = [];
    private readonly Stack<Transform> _pending = new();

    /// <summary>The objects as of now; the list is refilled by the next call.</summary>
    public List<SceneObject> Walk(World world)
    {
        _objects.Clear();
        var roots = world.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _pending.Push(roots[i].Transform);
        while (_pending.Count > 0)
        {
            var t = _pending.Pop();
            _objects.Add(t.SceneObject);
            for (int i = t.Children.Count - 1; i >= 0; i--) _pending.Push(t.Children[i]);
        }
        return _objects;
    }
}
