using Partwise.Host.Scene;

namespace Partwise.Host.Input;

/// <summary>
/// Operations for zoom buttons: they zoom the view (the camera comes nearer to what it looks at,
/// or goes farther), as the mouse wheel does, without changing any model. A click zooms one step;
/// a press held zooms on until its release. The window's camera makes the moves and keeps them
/// within its nearest and farthest distance; a run without a window has no view to zoom.
/// </summary>
public sealed class ViewZoom : Component
{
    private World? _world;

    internal override void OnAddedToWorld(World world) => _world = world;

    internal override void OnRemovedFromWorld(World world)
    {
        // A zoom held when its buttons leave the scene stops with them.
        world.Input.ViewZoom.Hold(0);
        _world = null;
    }

    private protected override void AfterClone() => _world = null;

    public void ZoomIn() => Zoom().Step(1);
    public void ZoomOut() => Zoom().Step(-1);
    public void ZoomInHold() => Zoom().Hold(1);
    public void ZoomOutHold() => Zoom().Hold(-1);
    public void ZoomStop() => Zoom().Hold(0);

    private ViewZoomRequest Zoom()
    {
        ThrowIfDestroyed();
        return (_world ?? throw new InvalidOperationException($"ViewZoom on '{SceneObject.Name}' is not part of a running scene")).Input.ViewZoom;
    }
}

/// <summary>What the interface asked of the view's zoom: steps to make, and a direction held.</summary>
public sealed class ViewZoomRequest
{
    /// <summary>Steps asked for since the window last took them: positive nearer, negative farther.</summary>
    public int Steps { get; private set; }

    /// <summary>1 while a zoom-in is held, -1 while a zoom-out is, 0 otherwise.</summary>
    public int Held { get; private set; }

    public void Step(int direction) => Steps += Math.Sign(direction);

    public void Hold(int direction) => Held = Math.Sign(direction);

    /// <summary>The steps asked for, which then count as made.</summary>
    public int TakeSteps()
    {
        int steps = Steps;
        Steps = 0;
        return steps;
    }
}
