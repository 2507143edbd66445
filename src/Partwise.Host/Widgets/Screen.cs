using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>
/// Marks an object as one screen of the interface (a page, a panel, a set of buttons) and says how
/// it is put away, so that screens which share a place replace each other instead of piling up.
/// A control that opens a screen first calls its <see cref="MakeRoom"/>: every shown screen whose
/// area overlaps this one's is put away, this one included, and the opening that follows is then
/// the only screen there. The screens put away so that are remembered: when this one is closed
/// by the trainee (Esc, or its close button), those that say how they open come back, so a page
/// opened from a plan returns to that plan.
/// </summary>
public sealed class Screen : Component
{
    private World? _world;
    private readonly List<Widget> _widgets = [];

    /// <summary>
    /// How the screen is put away, as its own close control does it (so the operations that opened it
    /// keep their buttons in step); none: the screen's object is hidden.
    /// </summary>
    [Stored("onClose")] public List<ControlBinding> CloseBindings { get; set; } = [];

    /// <summary>
    /// How the screen is opened again when a screen that put it away closes; none: it does not
    /// come back on its own.
    /// </summary>
    [Stored("onOpen")] public List<ControlBinding> OpenBindings { get; set; } = [];

    /// <summary>The frame the screen was last opened in (made room for); -1: never.</summary>
    public long OpenedAt { get; private set; } = -1;

    // The screens this one put away when it last opened, to return to.
    private List<Screen> _putAway = [];

    internal override void OnAddedToWorld(World world) => _world = world;

    private protected override void AfterClone()
    {
        _world = null;
        CloseBindings = [.. CloseBindings];
        OpenBindings = [.. OpenBindings];
        _putAway = [];
    }

    /// <summary>The screen a widget lies on: the nearest object at or above it that is one.</summary>
    public static Screen? Of(Component component)
    {
        for (var t = component.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Screen>() is { } s) return s;
        return null;
    }

    /// <summary>The screen that holds this one (a plan holds its step pages), or nothing.</summary>
    public Screen? Outer => Transform.Parent is { } parent ? Of(parent) : null;

    /// <summary>Whether any widget of the screen is on screen.</summary>
    public bool IsShown => Widgets().Any(w => w.SceneObject.ActiveInHierarchy);

    /// <summary>The canvas area the screen's widgets take, shown or not; nothing when it has none.</summary>
    public Rect? Area()
    {
        Rect? area = null;
        foreach (var w in Widgets())
        {
            var r = w.CanvasRect();
            area = area is { } a ? a.Union(r) : r;
        }
        return area;
    }

    /// <summary>
    /// Puts away every shown screen that overlaps this one, this one included; screens that hold
    /// this one or lie inside it (a step page on its plan) are parts of it, not rivals, and stay.
    /// </summary>
    public void MakeRoom()
    {
        OpenedAt = World().Frame;
        if (Area() is not { } mine) return;
        var shown = World().Objects.SelectMany(o => o.Components.OfType<Screen>())
            .Where(s => (s == this || !Nested(s.Transform, Transform) && !Nested(Transform, s.Transform))
                && s.IsShown && s.Area() is { } theirs && mine.Overlaps(theirs)).ToList();
        foreach (var s in shown) s.PutAway();
        _putAway = [.. shown.Where(s => s != this && s.OpenBindings.Count > 0)];
    }

    /// <summary>Whether <paramref name="inner"/> lies under <paramref name="outer"/>.</summary>
    private static bool Nested(Transform inner, Transform outer)
    {
        for (var t = inner.Parent; t is not null; t = t.Parent)
            if (t == outer) return true;
        return false;
    }

    /// <summary>Shows the screen's object (for a screen that has no operation of its own to open it).</summary>
    public void Show() => SceneObject.SetActive(true);

    /// <summary>
    /// The trainee closes the screen: it is put away, and the screens it put away when it
    /// opened come back.
    /// </summary>
    public void Close()
    {
        PutAway();
        ReturnToPrevious();
    }

    /// <summary>Opens again the screens this one put away when it opened (once).</summary>
    public void ReturnToPrevious()
    {
        var back = _putAway;
        _putAway = [];
        foreach (var s in back)
            if (s.IsAlive && !s.IsShown) s.Open();
    }

    /// <summary>Opens the screen by its <see cref="OpenBindings"/>, making room first; false when it has none.</summary>
    public bool Open()
    {
        if (OpenBindings.Count == 0) return false;
        MakeRoom();
        foreach (var binding in OpenBindings.ToArray()) World().Call(binding);
        return true;
    }

    /// <summary>Puts the screen away: its close operations, or hides its object when it has none.</summary>
    public void PutAway()
    {
        if (CloseBindings.Count == 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        foreach (var binding in CloseBindings.ToArray()) World().Call(binding);
    }

    private List<Widget> Widgets()
    {
        _widgets.Clear();
        var walk = new Stack<Transform>([Transform]);
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            foreach (var c in t.SceneObject.Components)
                if (c is Widget w) _widgets.Add(w);
            foreach (var child in t.Children) walk.Push(child);
        }
        return _widgets;
    }

    private World World() => _world ?? throw new InvalidOperationException($"screen '{SceneObject.Name}' is not part of a running scene");
}
