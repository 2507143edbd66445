using System.Numerics;
using Partwise.Host;
using Partwise.Host.Input;
using Partwise.Host.Widgets;

namespace Partwise.Desktop.Window;

/// <summary>
/// Hands the devices of a frame to the interface and the scene: the primary pointer goes to the
/// widgets first, then to the model under it (a drag turns that model), and only a press that
/// neither takes reaches the scene's input.
/// </summary>
internal sealed class InputRouter(World world)
{
    private readonly WidgetPointer _widgets = world.Pointer;
    private readonly ModelDrag _drag = new();
    private bool _dragging;
    private Vector2 _lastMouse;
    private bool _leftHeld;
    private bool _sceneHasPointer;
    private bool _fire1Held;

    /// <summary>Window pixels (top-left origin, y down) to scene input pixels (bottom-left origin, y up).</summary>
    public static Vector2 ToBottomLeft(Vector2 windowPoint, Vector2 screenSize) =>
        new(windowPoint.X, screenSize.Y - windowPoint.Y);

    /// <summary>Call between frames, before the frame the devices lead into.</summary>
    public void Apply(in DeviceState devices, Vector2 screenSize)
    {
        var input = world.Input;
        if (!string.IsNullOrEmpty(devices.Typed)) input.Type(devices.Typed);
        input.MovePointer(ToBottomLeft(devices.Mouse, screenSize));
        _widgets.Hover(devices.Mouse, screenSize);

        if (_dragging && _leftHeld) _drag.Drag(world, devices.Mouse - _lastMouse);
        _lastMouse = devices.Mouse;
        var left = ButtonChanges.Of(_leftHeld, devices.LeftHeld, devices.LeftWentDown, devices.LeftWentUp);
        if (left.ReleaseFirst) Release(devices.Mouse, screenSize);
        if (left.Press) Press(devices.Mouse, screenSize);
        if (left.ReleaseAfter) Release(devices.Mouse, screenSize);

        var fire = ButtonChanges.Of(_fire1Held, devices.Fire1Held, devices.Fire1WentDown, devices.Fire1WentUp);
        if (fire.ReleaseFirst) SetFire1(false);
        if (fire.Press) SetFire1(true);
        if (fire.ReleaseAfter) SetFire1(false);
    }

    private void Press(Vector2 mouse, Vector2 screenSize)
    {
        _leftHeld = true;
        if (_widgets.Down(mouse, screenSize)) return;
        if (_dragging = _drag.Begin(world, mouse, screenSize)) return;
        _sceneHasPointer = true;
        world.Input.PressPointer();
    }

    private void Release(Vector2 mouse, Vector2 screenSize)
    {
        _leftHeld = false;
        _widgets.Up(mouse, screenSize);
        if (_dragging)
        {
            _dragging = false;
            _drag.End();
        }
        if (!_sceneHasPointer) return;
        _sceneHasPointer = false;
        world.Input.ReleasePointer();
    }

    private void SetFire1(bool down)
    {
        _fire1Held = down;
        world.Input.SetButton(InputState.Fire1, down);
    }
}
