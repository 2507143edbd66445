using Partwise.Host.Meshes;
using Partwise.Host.Physics;
using Partwise.Host.Scene;

namespace Partwise.Host.Tracking;

/// <summary>
/// An image target: the object that stands for a printed target in the scene. While the image
/// target finder tracks it, the object follows the printed target's pose every frame, and its
/// content (everything under it) is drawn and hit by ray casts only while the camera sees the
/// target. The content stays active all the time, so its objects can be found by name (anchors
/// that downloaded models attach to) and its behaviours keep running.
/// </summary>
public sealed class ImageTarget : Component
{
    private readonly Stack<Transform> _walk = new();
    private bool _contentShown = true;
    private int _hiddenAtShape = -1;

    /// <summary>The printed target being tracked, or nothing.</summary>
    public PrintedTarget? Target { get; private set; }

    /// <summary>The search result tracking started from, or nothing.</summary>
    public SearchResult? Result { get; private set; }

    public bool IsTracked => Target is not null;

    /// <summary>Tracked and seen by the camera in the last frame: the content is shown.</summary>
    public bool IsSeen { get; private set; }

    internal override void OnAddedToWorld(World world)
    {
        world.Tracking.Add(this);
        // Nothing is shown on a target before it has been found.
        ShowContent(false);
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
        Target = null;
        Result = null;
        IsSeen = false;
        _contentShown = true;
        _hiddenAtShape = -1;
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
        IsSeen = false;
        ShowContent(false);
    }

    /// <summary>End of a frame: follow the target's pose, and show the content only while it is seen.</summary>
    internal void Follow(bool seen)
    {
        if (Target is { IsAlive: true } target)
        {
            Transform.Position = target.Transform.Position;
            Transform.Rotation = target.Transform.Rotation;
        }
        IsSeen = seen && Target is { IsAlive: true };
        // While hidden, walk again whenever the scene changed shape: models attached in the
        // meantime must stay hidden too.
        if (IsSeen != _contentShown || (!IsSeen && ShapeVersion != _hiddenAtShape)) ShowContent(IsSeen);
    }

    private int ShapeVersion => SceneObject.World?.Index.ShapeVersion ?? -1;

    private void ShowContent(bool shown)
    {
        _contentShown = shown;
        _hiddenAtShape = shown ? -1 : ShapeVersion;
        _walk.Clear();
        foreach (var child in Transform.Children) _walk.Push(child);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            var o = t.SceneObject;
            for (int i = 0; i < o.Components.Count; i++)
            {
                if (o.Components[i] is MeshHolder holder) holder.Visible = shown;
                else if (o.Components[i] is Collider collider) collider.Enabled = shown;
            }
            for (int i = 0; i < t.Children.Count; i++) _walk.Push(t.Children[i]);
        }
    }
}
