using System.Numerics;
using Partwise.Host;
using Partwise.Host.Input;
using Partwise.Host.Widgets;

namespace Partwise.Desktop.Window;

/// <summary>
/// Hands the devices of a frame to the interface and the scene: the primary pointer goes to the
/// widgets first, and only a press that no shown widget takes reaches the scene's input.
/// </summary>
internal sealed class InputRouter(World world)
{
    private readonly WidgetPointer _widgets = world.Pointer;
    private bool _leftHeld;
    private bool _sceneHasPointer;

    /// <summary>Window pixels (top-left origin, y down) to scene input pixels (bottom-left origin, y up).</summary>
    public static Vector2 ToBottomLeft(Vector2 windowPoint, Vector2 screenSize) =>
        new(windowPoint.X, screenSize.Y - windowPoint.Y);

    /// <summary>Call between frames, before the frame the devices lead into.</summary>
    public void Apply(in DeviceState devices, Vector2 screenSize)
    {
        var input = world.Input;
        input.MovePointer(ToBottomLeft(devices.Mouse, screenSize));
        _widgets.Hover(devices.Mouse, screenSize);

        if (devices.LeftHeld && !_leftHeld)
        {
            _leftHeld = true;
            if (!_widgets.Down(devices.Mouse, screenSize))
            {
                _sceneHasPointer = true;
                input.PressPointer();
            }
        }
        else if (!devices.LeftHeld && _leftHeld)
        {
            _leftHeld = false;
            _widgets.Up(devices.Mouse, screenSize);
            if (_sceneHasPointer)
            {
                _sceneHasPointer = false;
                input.ReleasePointer();
            }
        }

        input.SetButton(InputState.Fire1, devices.Fire1Held);
    }
}
