using System.Numerics;
using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>
/// Routes the primary pointer to widgets: the topmost shown widget under the pointer (the last
/// in scene order) takes a press. A button fires its press bindings on the way down, its release
/// bindings on the way up, and a click when the pointer goes up over the button it went down on.
/// A press that lands on a widget does not reach the 3D scene.
/// </summary>
public sealed class WidgetPointer(World world)
{
    // The window hovers every frame: the walk reuses its buffers and skips hidden subtrees.
    private readonly ShownWidgets _shown = new();
    private readonly List<Widget> _widgets = [];
    private Button? _pressed;
    private Button? _hovered;

    /// <summary>The topmost shown widget that blocks the pointer at a window point (top-left origin).</summary>
    public Widget? HitTest(Vector2 screenPoint, Vector2 screenSize)
    {
        _shown.Collect(world, _widgets);
        for (int i = _widgets.Count - 1; i >= 0; i--)
            if (_widgets[i] is { BlocksPointer: true } w && w.ScreenRect(screenSize).Contains(screenPoint)) return w;
        return null;
    }

    /// <summary>Updates the hover look: only the button under the pointer looks hovered.</summary>
    public void Hover(Vector2 screenPoint, Vector2 screenSize)
    {
        try { HoverCore(screenPoint, screenSize); }
        catch (Exception e) { world.ReportFailure(e, null, RoutingFailure); }
    }

    /// <summary>Pointer button 0 went down. Returns true when a widget took it.</summary>
    public bool Down(Vector2 screenPoint, Vector2 screenSize)
    {
        try { return DownCore(screenPoint, screenSize); }
        catch (Exception e)
        {
            world.ReportFailure(e, null, RoutingFailure);
            return false;
        }
    }

    /// <summary>Pointer button 0 went up. Returns true when it ends a press that a widget took.</summary>
    public bool Up(Vector2 screenPoint, Vector2 screenSize)
    {
        bool widgetHadIt = _pressed is not null;
        try { return UpCore(screenPoint, screenSize); }
        catch (Exception e)
        {
            world.ReportFailure(e, null, RoutingFailure);
            return widgetHadIt;
        }
    }

    // The routing runs inside the failure boundary, as the host's other per-frame services do.
    private const string RoutingFailure = "pointer routing";

    private void HoverCore(Vector2 screenPoint, Vector2 screenSize)
    {
        var hit = HitTest(screenPoint, screenSize) as Button;
        if (hit == _hovered) return;
        if (_hovered is not null) _hovered.IsHovered = false;
        _hovered = hit;
        if (hit is not null) hit.IsHovered = true;
    }

    private bool DownCore(Vector2 screenPoint, Vector2 screenSize)
    {
        var hit = HitTest(screenPoint, screenSize);
        if (hit is Button button)
        {
            _pressed = button;
            button.IsPressed = true;
            button.Press();
        }
        return hit is not null;
    }

    private bool UpCore(Vector2 screenPoint, Vector2 screenSize)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed is null) return false;
        pressed.IsPressed = false;
        if (!pressed.IsAlive) return true;
        pressed.Release();
        if (pressed.SceneObject.ActiveInHierarchy && HitTest(screenPoint, screenSize) == pressed) pressed.Click();
        return true;
    }
}
