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
    private readonly List<SceneObject> _changed = [];
    private bool _contentShown = true;
    private int _hiddenAtShape = -1;

    /// <summary>The printed target being tracked, or nothing.</summary>
    public PrintedTarget? Target { get; private set; }

    /// <summary>The search result tracking started from, or nothing.</summary>
    public SearchResult? Result { get; private set; }

    public bool IsTracked => Target is not null;

    /// <summary>Tracked and seen by the camera in the last frame: the content is shown.</summary>
    public bool IsSeen { get; private set; }

    /// <summary>Objects the content walks have visited, for tests and measures of their cost.</summary>
    internal long WalkedObjects { get; private set; }

    internal override void OnAddedToWorld(World world)
    {
        _followed = false;
        world.Tracking.Add(this);
        // Nothing is shown on a target before it has been found.
        ShowContent(false);
    }

    internal override void OnRemovedFromWorld(World world)
    {
        world.Tracking.Remove(this);
        _followed = false;
        Target = null;
        Result = null;
        IsSeen = false;
    }

    private protected override void AfterClone()
    {
        _followed = false;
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
        // Most frames neither this object nor its target moved, nothing joined, and the sighting stands.
        var target0 = Target;
        int targetPose = target0 is { IsAlive: true } ? target0.Transform.PoseVersion : -1;
        int shape = ShapeVersion;
        if (_followed && ReferenceEquals(target0, _followedTarget) && targetPose == _followedTargetPose && seen == _followedSeen
            && Transform.PoseVersion == _followedPose && shape == _followedShape) return;
        if (Target is { IsAlive: true } target)
        {
            Transform.Position = target.Transform.Position;
            Transform.Rotation = target.Transform.Rotation;
        }
        IsSeen = seen && Target is { IsAlive: true };
        if (IsSeen != _contentShown) ShowContent(IsSeen);
        // While hidden, models attached in the meantime must stay hidden too.
        else if (!IsSeen && ShapeVersion != _hiddenAtShape) HideChanges();
        (_followed, _followedTarget, _followedTargetPose, _followedSeen) = (true, target0, targetPose, seen);
        (_followedPose, _followedShape) = (Transform.PoseVersion, ShapeVersion);
    }

    // What the last follow saw; the next one with the same has nothing to do.
    private bool _followed, _followedSeen;
    private PrintedTarget? _followedTarget;
    private int _followedTargetPose, _followedPose, _followedShape;

    /// <summary>Hides what joined the content since the last walk, walking only that (all of it when the scene's log does not reach back).</summary>
    private void HideChanges()
    {
        var world = SceneObject.World!;
        _changed.Clear();
        if (!world.Index.ChangesSince(_hiddenAtShape, _changed))
        {
            ShowContent(false);
            return;
        }
        _hiddenAtShape = ShapeVersion;
        foreach (var o in _changed)
        {
            if (o == SceneObject) { ShowContent(false); break; }
            if (o.World == world && IsContent(o.Transform)) Walk(o.Transform, shown: false);
        }
        _changed.Clear();
    }

    private bool IsContent(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p == Transform) return true;
        return false;
    }

    private int ShapeVersion => SceneObject.World?.Index.ShapeVersion ?? -1;

    private void ShowContent(bool shown)
    {
        _contentShown = shown;
        _hiddenAtShape = shown ? -1 : ShapeVersion;
        for (int i = 0; i < Transform.Children.Count; i++) Walk(Transform.Children[i], shown);
    }

    /// <summary>Shows or hides an object of the content and everything under it.</summary>
    private void Walk(Transform root, bool shown)
    {
        _walk.Clear();
        _walk.Push(root);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            var o = t.SceneObject;
            WalkedObjects++;
            for (int i = 0; i < o.Components.Count; i++)
            {
                if (o.Components[i] is MeshHolder holder) holder.Visible = shown;
                else if (o.Components[i] is Collider collider) collider.Enabled = shown;
            }
            for (int i = 0; i < t.Children.Count; i++) _walk.Push(t.Children[i]);
        }
    }
}
