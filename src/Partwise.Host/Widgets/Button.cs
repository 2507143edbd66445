using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>
/// A user-interface button. Scene data binds its click, press and release to operations;
/// code adds listeners to <see cref="OnClick"/>. Each call runs inside the host's failure boundary.
/// </summary>
public sealed class Button : Widget
{
    private World? _world;

    [Stored("label")] public string Label { get; set; } = "";

    [Stored("labelSize")] public float LabelSize { get; set; } = 22f;

    [Stored("colour")] public Rgba Colour { get; set; } = new(0.18f, 0.42f, 0.75f);

    [Stored("textColour")] public Rgba TextColour { get; set; } = Rgba.White;

    /// <summary>
    /// What the button is for, as far as the window's keys care: Esc presses the close button of
    /// the topmost screen and, with nothing open, the exit button. Authored scenes mark them;
    /// the words of a label are not a role (a move button may say "Back").
    /// </summary>
    [Stored("role")] public ButtonRole Role { get; set; }

    /// <summary>The pointer is over the button (the window keeps it current, for the hover look).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the button and has not gone up yet.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Operations bound by the scene data, called on a click, in order.</summary>
    [Stored("onClick")] public List<ControlBinding> ClickBindings { get; set; } = [];

    /// <summary>Operations called when the pointer goes down on the button.</summary>
    [Stored("onPress")] public List<ControlBinding> PressBindings { get; set; } = [];

    /// <summary>Operations called when the pointer that pressed the button goes up.</summary>
    [Stored("onRelease")] public List<ControlBinding> ReleaseBindings { get; set; } = [];

    /// <summary>The click event: bound operations first, then the listeners added in code.</summary>
    public ClickEvent OnClick { get; private set; } = new();

    internal override void OnAddedToWorld(World world) => _world = world;

    private protected override void AfterClone()
    {
        _world = null;
        OnClick = new ClickEvent();
        ClickBindings = [.. ClickBindings];
        PressBindings = [.. PressBindings];
        ReleaseBindings = [.. ReleaseBindings];
    }

    /// <summary>
    /// Fires the click: every bound operation, then every listener. A close button then hands
    /// the trainee back to the screens its screen put away when it opened.
    /// </summary>
    public void Click()
    {
        Invoke(ClickBindings);
        foreach (var listener in OnClick.Listeners.ToArray())
            World().Guard(listener.Target as Component, "click listener", listener);
        if (Role == ButtonRole.Close) Widgets.Screen.Of(this)?.ReturnToPrevious();
    }

    public void Press() => Invoke(PressBindings);

    public void Release() => Invoke(ReleaseBindings);

    private void Invoke(List<ControlBinding> bindings)
    {
        ThrowIfDestroyed();
        foreach (var binding in bindings.ToArray()) World().Call(binding);
    }

    private World World() => _world ?? throw new InvalidOperationException($"button '{SceneObject.Name}' is not part of a running scene");
}

/// <summary>What a button is for, beyond its bindings.</summary>
public enum ButtonRole
{
    None,

    /// <summary>Closes (or cancels) the screen it is on.</summary>
    Close,

    /// <summary>Leaves the trainer (it may ask first).</summary>
    Exit,
}

/// <summary>A click event that accepts listeners.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = [];

    internal IReadOnlyList<Action> Listeners => _listeners;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);
}

/// <summary>A control's call of one public operation of a component, as the scene data binds it.</summary>
public sealed record ControlBinding(Component Target, System.Reflection.MethodInfo Method, object?[] Arguments)
{
    public override string ToString() => $"{Target.GetType().Name}.{Method.Name} on '{Target.SceneObject.Name}'";
}
