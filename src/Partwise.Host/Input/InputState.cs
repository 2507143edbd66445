using System.Numerics;

namespace Partwise.Host.Input;

/// <summary>What behaviours can read of the input of the current frame.</summary>
public interface IInput
{
    /// <summary>Pointer position in screen pixels from the bottom-left corner, y up.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Pointer button 0 (primary button or first touch) went down in this frame.</summary>
    bool PointerDown { get; }

    /// <summary>Pointer button 0 is held in this frame (also in the frame it went down).</summary>
    bool PointerHeld { get; }

    /// <summary>Pointer button 0 went up in this frame (it no longer counts as held).</summary>
    bool PointerUp { get; }

    /// <summary>A named axis: "Mouse X" or "Mouse Y". Any other name is a failure.</summary>
    float GetAxis(string name);

    /// <summary>A named button ("Fire1") went down in this frame.</summary>
    bool GetButtonDown(string name);

    /// <summary>A named button is held in this frame.</summary>
    bool GetButton(string name);

    /// <summary>A named button went up in this frame.</summary>
    bool GetButtonUp(string name);
}

/// <summary>
/// The per-frame input snapshot. A driver (the window, or a headless script) reports what the
/// devices did between frames; the host turns it into the edges and axes of the next frame.
/// </summary>
public sealed class InputState : IInput
{
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Fire1 = "Fire1";

    /// <summary>Axis units per pixel of pointer movement unless set otherwise.</summary>
    public const float DefaultPointerSensitivity = 0.1f;

    /// <summary>
    /// The keys behind each named button; a button is held while any of its keys is. "Fire1" is
    /// Space or Left Ctrl, which the window's camera controls leave free.
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<InputKey>> ButtonKeys { get; } =
        new Dictionary<string, IReadOnlyList<InputKey>>(StringComparer.Ordinal)
        {
            [Fire1] = [InputKey.Space, InputKey.LeftControl],
        };

    private static readonly string[] ButtonNames = [.. ButtonKeys.Keys];

    private Vector2 _pointer;
    private Vector2 _pointerAtFrameStart;
    private bool _pointerHeld;
    private bool _pointerWentDown;
    private bool _pointerWentUp;
    private Vector2? _axesOverride;
    private Vector2 _axes;
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private readonly HashSet<InputKey> _keysHeld = [];

    public InputState()
    {
        foreach (var name in ButtonNames) _buttons[name] = new ButtonState();
    }

    /// <summary>
    /// Axis units per pixel of pointer movement, for "Mouse X" and "Mouse Y" when no axis values
    /// are given directly. The default 0.1 means a 10-pixel move in a frame reads as 1.
    /// </summary>
    public float PointerSensitivity { get; set; } = DefaultPointerSensitivity;

    /// <summary>What zoom buttons asked of the view (<see cref="Input.ViewZoom"/>); the window makes it.</summary>
    public ViewZoomRequest ViewZoom { get; } = new();

    public Vector2 PointerPosition => _pointer;
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }

    public float GetAxis(string name) => name switch
    {
        MouseX => _axes.X,
        MouseY => _axes.Y,
        _ => throw new ArgumentException($"input axis '{name}' is not set up; the axes are \"{MouseX}\" and \"{MouseY}\"", nameof(name)),
    };

    public bool GetButtonDown(string name) => Button(name).Down;
    public bool GetButton(string name) => Button(name).Held;
    public bool GetButtonUp(string name) => Button(name).Up;

    // ---- driver side: called between frames ----

    /// <summary>The pointer moved to a position in pixels from the bottom-left corner.</summary>
    public void MovePointer(Vector2 position) => _pointer = position;

    /// <summary>
    /// A window position (pixels from the top-left corner, y down) as the host's pointer position
    /// (from the bottom-left corner, y up). The only place the two origins meet.
    /// </summary>
    public static Vector2 FromTopLeft(Vector2 windowPixel, float viewHeight) => new(windowPixel.X, viewHeight - windowPixel.Y);

    /// <summary>Pointer button 0 went down.</summary>
    public void PressPointer()
    {
        if (_pointerHeld) return;
        _pointerHeld = true;
        _pointerWentDown = true;
    }

    /// <summary>Pointer button 0 went up.</summary>
    public void ReleasePointer()
    {
        if (!_pointerHeld) return;
        _pointerHeld = false;
        _pointerWentUp = true;
    }

    /// <summary>Gives the axes directly; they hold until given again or cleared with nothing.</summary>
    public void SetAxes(Vector2? axes) => _axesOverride = axes;

    /// <summary>A named button went down or up.</summary>
    public void SetButton(string name, bool down)
    {
        var b = Button(name);
        if (down == b.Pressed) return;
        b.Pressed = down;
        if (down) b.WentDown = true;
        else b.WentUp = true;
    }

    /// <summary>A key went down or up; the named buttons it serves follow it.</summary>
    public void SetKey(InputKey key, bool down)
    {
        if (down ? !_keysHeld.Add(key) : !_keysHeld.Remove(key)) return;
        foreach (var (name, keys) in ButtonKeys)
            if (keys.Contains(key)) SetButton(name, keys.Any(_keysHeld.Contains));
    }

    public static bool IsKnownButton(string name) => ButtonNames.Contains(name, StringComparer.Ordinal);

    private string _typedNext = "";

    /// <summary>Text typed for the next frame: characters, '\b' for Backspace, '\n' for Enter.</summary>
    public void Type(string text) => _typedNext += text;

    /// <summary>What was typed for this frame (see <see cref="Type"/>).</summary>
    public string Typed { get; private set; } = "";

    /// <summary>Whether a text field shown takes the typing: the window then gives letters, Space and Enter no other meaning.</summary>
    public bool TextFocus { get; set; }

    // ---- host side ----

    internal void BeginFrame()
    {
        PointerDown = _pointerWentDown;
        PointerUp = _pointerWentUp;
        PointerHeld = _pointerHeld;
        Typed = _typedNext;
        _typedNext = "";
        _axes = _axesOverride ?? (_pointer - _pointerAtFrameStart) * PointerSensitivity;
        foreach (var b in _buttons.Values)
        {
            b.Down = b.WentDown;
            b.Up = b.WentUp;
            b.Held = b.Pressed;
        }
    }

    internal void EndFrame()
    {
        _pointerWentDown = _pointerWentUp = false;
        _pointerAtFrameStart = _pointer;
        foreach (var b in _buttons.Values) b.WentDown = b.WentUp = false;
    }

    private ButtonState Button(string name) =>
        _buttons.TryGetValue(name, out var b) ? b
        : throw new ArgumentException($"input button '{name}' is not set up; the buttons are {string.Join(", ", ButtonNames.Select(n => $"\"{n}\""))}", nameof(name));

    private sealed class ButtonState
    {
        public bool Pressed, WentDown, WentUp;
        public bool Down, Held, Up;
    }
}
