using Partwise.Host;
using Partwise.Host.Widgets;

namespace Partwise.Desktop.Window;

/// <summary>
/// The interface by keyboard alone: Tab and Shift+Tab move the focus ring over the shown buttons,
/// arrows move it within a grid, Enter presses the focused button (Space stays Fire). While a
/// button has the focus, the arrows and Enter are the focus's; Shift+arrows still turn the camera,
/// and a click with the pointer takes the focus away. A text field being typed into (the trainee's
/// name) takes the keys, all but Tab, which moves the focus to the buttons; while a button has the
/// focus the keys are commands again and nothing is typed into the field.
/// </summary>
internal sealed class FocusKeys(World world)
{
    private const WindowKeys Arrows = WindowKeys.ArrowLeft | WindowKeys.ArrowRight | WindowKeys.ArrowUp | WindowKeys.ArrowDown;

    public ButtonFocus Focus { get; } = new(world);

    /// <summary>Takes the focus keys; returns the devices with what it took removed.</summary>
    /// <param name="typing">A shown text field takes the typing.</param>
    public DeviceState Handle(in DeviceState devices, bool typing = false)
    {
        if (!typing) return Keys(devices);
        if (Focus.Focused is null)
        {
            var taken = Keys(devices.ForTyping());
            // The Tab that just put the focus on a button is not also typed.
            return Focus.Focused is null ? taken : taken with { Typed = null };
        }
        return Keys(devices) with { Typed = Focus.Focused is null ? devices.Typed : null };
    }

    private DeviceState Keys(in DeviceState devices)
    {
        Focus.Keep();
        if (devices.LeftWentDown) Focus.Clear();
        var keys = devices.Pressed;
        if ((keys & WindowKeys.Tab) != 0) Focus.Next(backwards: devices.ShiftHeld);
        if (Focus.Focused is null || devices.ShiftHeld && (keys & WindowKeys.Tab) == 0) return devices with { Pressed = keys & ~WindowKeys.Tab };

        if ((keys & WindowKeys.ArrowLeft) != 0) Focus.Move(FocusDirection.Left);
        if ((keys & WindowKeys.ArrowRight) != 0) Focus.Move(FocusDirection.Right);
        if ((keys & WindowKeys.ArrowUp) != 0) Focus.Move(FocusDirection.Up);
        if ((keys & WindowKeys.ArrowDown) != 0) Focus.Move(FocusDirection.Down);
        if ((keys & WindowKeys.Enter) != 0) Focus.Press();
        // Enter pressed the button: it does not also reset the view; the arrows do not also orbit.
        return devices with
        {
            Pressed = keys & ~(WindowKeys.Tab | Arrows | WindowKeys.Enter | ((keys & WindowKeys.Enter) != 0 ? WindowKeys.ResetView : WindowKeys.None)),
            Arrows = default,
        };
    }
}
