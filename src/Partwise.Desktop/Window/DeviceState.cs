using System.Numerics;

namespace Partwise.Desktop.Window;

/// <summary>Window commands given by single key presses.</summary>
[Flags]
internal enum WindowKeys
{
    None = 0,
    Help = 1 << 0,
    Console = 1 << 1,
    Screenshot = 1 << 2,
    Fps = 1 << 3,
    ResetView = 1 << 4,
    FrameTarget = 1 << 5,
    PageUp = 1 << 6,
    PageDown = 1 << 7,
    Escape = 1 << 8,
    Enter = 1 << 9,
    Tab = 1 << 10,
    ArrowLeft = 1 << 11,
    ArrowRight = 1 << 12,
    ArrowUp = 1 << 13,
    ArrowDown = 1 << 14,
    Language = 1 << 15,
    TextLarger = 1 << 16,
    TextSmaller = 1 << 17,
}

/// <summary>
/// What the mouse and keyboard did by the start of a frame, in window pixels (top-left origin,
/// y down) as the window library reports them. Tests give these directly.
/// </summary>
internal readonly record struct DeviceState
{
    public Vector2 Mouse { get; init; }
    public bool LeftHeld { get; init; }

    /// <summary>
    /// The left button went down (or up) at some moment since the last frame. Both can be set with
    /// <see cref="LeftHeld"/> false: a tap that went down and up between two frames.
    /// </summary>
    public bool LeftWentDown { get; init; }
    public bool LeftWentUp { get; init; }
    public bool RightHeld { get; init; }
    public bool MiddleHeld { get; init; }
    public bool ShiftHeld { get; init; }

    /// <summary>Space or left Ctrl held: the named button "Fire1".</summary>
    public bool Fire1Held { get; init; }

    /// <summary>A key of "Fire1" went down (or up) since the last frame; both set: a tap within the frame.</summary>
    public bool Fire1WentDown { get; init; }
    public bool Fire1WentUp { get; init; }

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float Wheel { get; init; }

    /// <summary>Arrow keys held: x right − left, y up − down.</summary>
    public Vector2 Arrows { get; init; }

    /// <summary>Some key went down this frame, whichever it was.</summary>
    public bool AnyKeyPressed { get; init; }

    /// <summary>Command keys that went down this frame.</summary>
    public WindowKeys Pressed { get; init; }

    /// <summary>Text typed this frame, with '\b' for Backspace and '\n' for Enter (see <see cref="Host.Input.InputState.Type"/>).</summary>
    public string? Typed { get; init; }

    /// <summary>While a text field takes the typing, letters and Space are text, not commands (Enter keeps the text and still works the focused button).</summary>
    public DeviceState ForTyping() => this with
    {
        Pressed = Pressed & ~(WindowKeys.Help | WindowKeys.ResetView | WindowKeys.FrameTarget | WindowKeys.Language),
        Fire1Held = false,
        Fire1WentDown = false,
    };
}
