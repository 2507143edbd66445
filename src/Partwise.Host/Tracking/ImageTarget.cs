using Partwise.Host.Scene;

namespace Partwise.Host.Tracking;

/// <summary>
/// An image target: the object that stands for a printed target in the scene. While the image
/// target finder tracks it, the object follows the printed target's pose every frame, and its
/// content (the objects directly under it, except virtual buttons) is shown only while the
/// camera sees the target. Virtual buttons stay active so they can be found and pressed.
/// </summary>
public sealed class ImageTarget : Component
{
    private List<SceneObject> _hidden = [];
    private World? _world;

    /// <summary>The printed target being tracked, or nothing.</summary>
    public PrintedTarget? Target { get; private set; }

    /// <summary>The search result tracking started from, or nothing.</summary>
    public SearchResult? Result { get; private set; }

    public bool IsTracked => Target is not null;

    /// <summary>Tracked and seen by the camera in the last frame: the content is shown.</summary>
    public bool IsSeen { get; private set; }

    internal override void OnAddedToWorld(World world)
    {
        _world = world;
        world.Tracking.Add(this);
        // Nothing is shown on a target before it has been found.
        HideContent();
    }

    internal override void OnRemovedFromWorld(World world)
    {
        world.Tracking.Remove(this);
        Target = null;
        Result = null;
        IsSeen = false;
    }

    private protected override void AfterClone()
    {
        _hidden = [];
        _world = null;
        Target = null;
        Result = null;
        IsSeen = false;
    }

    internal void StartTracking(PrintedTarget target, SearchResult result)
    {
        Target = target;
        Result = result;
    }

    internal void StopTracking()
    {
        Target = null;
        Result = null;
        ShowWhenSeen(false);
    }

    /// <summary>End of a frame: follow the target's pose, and show the content only while it is seen.</summary>
    internal void Follow(bool seen)
    {
        if (Target is { IsAlive: true } target)
        {
            Transform.Position = target.Transform.Position;
            Transform.Rotation = target.Transform.Rotation;
        }
        ShowWhenSeen(seen && Target is { IsAlive: true });
    }

    private void ShowWhenSeen(bool seen)
    {
        IsSeen = seen;
        if (seen) ShowContent();
        else HideContent(); // also catches content attached while hidden
    }

    private void HideContent()
    {
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.GetComponent<VirtualButton>() is not null) continue;
            o.SetActive(false);
            _hidden.Add(o);
        }
    }

    private void ShowContent()
    {
        if (_hidden.Count == 0) return;
        var shown = _hidden;
        _hidden = [];
        foreach (var o in shown)
            if (o.IsAlive && o.Transform.Parent == Transform) o.SetActive(true);
    }
}
