using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>
/// An operation for a button that opens one of several screens: the one the trainee opened last
/// (a "Plans" button goes back to the plan the trainee is in), or the first before any was.
/// </summary>
public sealed class ReopenScreen : Component
{
    /// <summary>The screens to choose from, each an object with a <see cref="Screen"/> that says how it opens.</summary>
    [Stored("screens")] public SceneObject[] Screens { get; set; } = [];

    public void Open()
    {
        ThrowIfDestroyed();
        Screen? best = null;
        foreach (var o in Screens)
            if (o is { IsAlive: true } && o.GetComponent<Screen>() is { } s && (best is null || s.OpenedAt > best.OpenedAt)) best = s;
        if (best is null) throw new InvalidOperationException($"ReopenScreen on '{SceneObject.Name}' has no screen to open");
        if (!best.Open()) throw new InvalidOperationException($"the screen '{best.SceneObject.Name}' does not say how it opens (onOpen)");
    }
}

/// <summary>An operation for a button that clears the view: every open screen is put away, as its own close control would.</summary>
public sealed class CloseScreens : Component
{
    private World? _world;

    internal override void OnAddedToWorld(World world) => _world = world;

    internal override void OnRemovedFromWorld(World world) => _world = null;

    private protected override void AfterClone() => _world = null;

    /// <summary>Puts away every shown screen that says how (its onClose); a step page goes with its plan.</summary>
    public void CloseAll()
    {
        ThrowIfDestroyed();
        var world = _world ?? throw new InvalidOperationException($"CloseScreens on '{SceneObject.Name}' is not part of a running scene");
        var open = world.Objects.Select(o => o.GetComponent<Screen>()).OfType<Screen>()
            .Where(s => s.IsShown && s.CloseBindings.Count > 0 && s.Outer is not { IsShown: true, CloseBindings.Count: > 0 }).ToList();
        foreach (var s in open)
            if (s.IsShown) s.PutAway();
    }
}
