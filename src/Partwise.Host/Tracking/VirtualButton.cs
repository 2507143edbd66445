using Partwise.Host.Scene;
using Partwise.Vision.Targets;

namespace Partwise.Host.Tracking;

/// <summary>
/// A virtual button: an area printed on a target, named by its object. Its region is the printed
/// target's button region of the same name. While its image target is tracked and seen, the
/// primary pointer held over the region presses it; lifting the pointer or leaving the region
/// releases it. Scripts can press and release it directly. Pressed and released events are
/// delivered at a frame boundary, with this component.
/// </summary>
/// <remarks>With the real camera a finger the tracker sees on the printed area presses it, not the pointer.</remarks>
public sealed class VirtualButton : Component
{
    private HandlerList<VirtualButton> _pressed = new();
    private HandlerList<VirtualButton> _released = new();
    private World? _world;
    private bool _byPointer;
    private bool _byScript;
    private bool _byCamera;

    /// <summary>The button's name: its object's name.</summary>
    public string Name => SceneObject.Name;

    public bool IsPressed { get; private set; }

    /// <summary>The button's area on the printed target its image target tracks, or nothing while not tracked.</summary>
    public TargetRegion? Region => ImageTarget?.Target?.Region(Name);

    /// <summary>The nearest image target above the button, or nothing.</summary>
    public ImageTarget? ImageTarget
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<ImageTarget>() is { } target) return target;
            return null;
        }
    }

    public void RegisterPressed(Action<VirtualButton> handler) => _pressed.Add(handler);

    public void UnregisterPressed(Action<VirtualButton> handler) => _pressed.Remove(handler);

    public void RegisterReleased(Action<VirtualButton> handler) => _released.Add(handler);

    public void UnregisterReleased(Action<VirtualButton> handler) => _released.Remove(handler);

    internal override void OnAddedToWorld(World world)
    {
        _world = world;
        world.Tracking.Add(this);
    }

    internal override void OnRemovedFromWorld(World world) => world.Tracking.Remove(this);

    private protected override void AfterClone()
    {
        _pressed = new();
        _released = new();
        _world = null;
        _byPointer = _byScript = _byCamera = false;
        IsPressed = false;
    }

    internal void SetByScript(bool pressed)
    {
        _byScript = pressed;
        Update();
    }

    internal void SetByPointer(bool pressed)
    {
        _byPointer = pressed;
        Update();
    }

    /// <summary>The real camera sees a finger on the area (or no longer does).</summary>
    internal void SetByCamera(bool pressed)
    {
        _byCamera = pressed;
        Update();
    }

    private void Update()
    {
        bool now = _byScript || _byPointer || _byCamera;
        if (now == IsPressed || _world is null) return;
        IsPressed = now;
        Raise(_world, now ? _pressed : _released);
    }

    // Its own method: a closure's captures are allocated where their scope begins, and Update
    // runs every frame for every button, pressed or not.
    private void Raise(World world, HandlerList<VirtualButton> handlers) =>
        world.Tracking.Raise(() => { if (IsAlive) handlers.Call(world, this); });
}
