/*
 * Gathers one frame's mouse and keyboard input from Raylib into a DeviceState. Read joins two
 * sources for the keyboard: the per-key states, which can be asked repeatedly, and Raylib's queues
 * of pressed keys and typed characters, which it empties as it reads. It must therefore run once
 * per frame, as a second call would find the queues drained. Nothing is remembered here between
 * frames; what a missed mouse tap needs is kept by the RawPointerTaps passed in.
 */
using System.Numerics;
using Raylib_cs;

namespace Partwise.Desktop.Window;

/// <summary>Reads the real mouse and keyboard.</summary>
internal static class RaylibDevices
{
    /// <summary>
    /// One key may carry several flags: Enter sets both ResetView and Enter. Put them in a single
    /// row, because CommandOf stops at the first match.
    /// </summary>
    private static readonly (KeyboardKey Key, WindowKeys Command)[] CommandKeys =
    [
        (KeyboardKey.H, WindowKeys.Help),
        (KeyboardKey.F1, WindowKeys.Console),
        (KeyboardKey.F2, WindowKeys.Screenshot),
        (KeyboardKey.F3, WindowKeys.Fps),
        (KeyboardKey.Enter, WindowKeys.ResetView | WindowKeys.Enter),
        (KeyboardKey.KpEnter, WindowKeys.ResetView | WindowKeys.Enter),
        (KeyboardKey.Escape, WindowKeys.Escape),
        (KeyboardKey.R, WindowKeys.ResetView),
        (KeyboardKey.F, WindowKeys.FrameTarget),
        (KeyboardKey.PageUp, WindowKeys.PageUp),
        (KeyboardKey.PageDown, WindowKeys.PageDown),
        (KeyboardKey.Tab, WindowKeys.Tab),
        (KeyboardKey.Left, WindowKeys.ArrowLeft),
        (KeyboardKey.Right, WindowKeys.ArrowRight),
        (KeyboardKey.Up, WindowKeys.ArrowUp),
        (KeyboardKey.Down, WindowKeys.ArrowDown),
        (KeyboardKey.L, WindowKeys.Language),
    ];

    // With Ctrl held: the text size.
    private static readonly (KeyboardKey Key, WindowKeys Command)[] CtrlKeys =
    [
        (KeyboardKey.Equal, WindowKeys.TextLarger),
        (KeyboardKey.KpAdd, WindowKeys.TextLarger),
        (KeyboardKey.Minus, WindowKeys.TextSmaller),
        (KeyboardKey.KpSubtract, WindowKeys.TextSmaller),
    ];

    /// <param name="taps">The display's raw taps, for those the library misses; nothing: none.</param>
    private static string Typed()
    {
        // Made only when something was typed: a builder every frame was the window's only allocation.
        System.Text.StringBuilder? typed = null;
        // Surrogates and values beyond 0x10FFFF are skipped because ConvertFromUtf32 throws on
        // them. A character above 0xFFFF adds two chars to the string.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) (typed ??= new()).Append(char.ConvertFromUtf32(c));
        // Backspace goes after the frame's characters whatever the real order: "ab" typed along
        // with it gives "ab\b". Holding it repeats, while Enter below adds one line break per
        // press.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) (typed ??= new()).Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) (typed ??= new()).Append('\n');
        return typed?.ToString() ?? "";
    }

    public static DeviceState Read(RawPointerTaps? taps)
    {
        var pressed = WindowKeys.None;
        foreach (var (key, command) in CommandKeys)
            if (Raylib.IsKeyPressed(key)) pressed |= command;
        // The queue of pressed keys keeps a key that went down and up again before this frame,
        // which the down/pressed states no longer show.
        bool anyKey = false, fire1Tapped = false;
        // A key may be found here and by the state check above; the flags are combined with OR, so
        // it still counts once.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            anyKey = true;
            fire1Tapped |= key is KeyboardKey.Space or KeyboardKey.LeftControl;
            foreach (var (commandKey, command) in CommandKeys)
                if (key == commandKey) pressed |= command;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
            foreach (var (key, command) in CtrlKeys)
                if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) pressed |= command;
        // A held Tab or arrow repeats, as in any form.
        foreach (var key in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(key)) pressed |= CommandOf(key);
        bool leftHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool leftDown = Raylib.IsMouseButtonPressed(MouseButton.Left), leftUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // MissedTap is asked before focus and position, since it drains the display's events and
        // remembers this frame's button. Asked only while focused, it would later report taps made
        // elsewhere.
        bool tapped = taps is not null && taps.MissedTap(leftHeld || leftDown || leftUp) && Raylib.IsWindowFocused() && IsInside(Raylib.GetMousePosition());
        // A missed tap sets LeftWentDown and LeftWentUp in the same frame while LeftHeld stays
        // false.
        return new DeviceState
        {
            Mouse = Raylib.GetMousePosition(),
            LeftHeld = leftHeld,
            LeftWentDown = leftDown || tapped,
            LeftWentUp = leftUp || tapped,
            RightHeld = Raylib.IsMouseButtonDown(MouseButton.Right),
            MiddleHeld = Raylib.IsMouseButtonDown(MouseButton.Middle),
            ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Fire1Held = Raylib.IsKeyDown(KeyboardKey.Space) || Raylib.IsKeyDown(KeyboardKey.LeftControl),
            Fire1WentDown = fire1Tapped || Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.LeftControl),
            Fire1WentUp = Raylib.IsKeyReleased(KeyboardKey.Space) || Raylib.IsKeyReleased(KeyboardKey.LeftControl),
            Wheel = Raylib.GetMouseWheelMove(),
            Arrows = new Vector2(Axis(KeyboardKey.Right, KeyboardKey.Left), Axis(KeyboardKey.Up, KeyboardKey.Down)),
            AnyKeyPressed = anyKey,
            Pressed = pressed,
            Typed = Typed(),
        };
    }

    /// <summary>
    /// Other commands fire once per press, so a held L does not run through the languages. Each key
    /// here needs a row in CommandKeys, or its repeat adds nothing.
    /// </summary>
    private static readonly KeyboardKey[] RepeatingKeys = [KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    private static WindowKeys CommandOf(KeyboardKey key)
    {
        foreach (var (k, command) in CommandKeys)
            if (k == key) return command;
        return WindowKeys.None;
    }

    /// <summary>
    /// The far edges are outside: at a width of 1280, x = 1279 is in and 1280 is out.
    /// </summary>
    private static bool IsInside(Vector2 mouse) =>
        mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();

    /// <summary>
    /// Opposite keys held together cancel to 0. Up is the plus key for Y, so Arrows.Y grows upwards
    /// while the mouse's Y grows downwards.
    /// </summary>
    private static float Axis(KeyboardKey plus, KeyboardKey minus) =>
        (Raylib.IsKeyDown(plus) ? 1f : 0f) - (Raylib.IsKeyDown(minus) ? 1f : 0f);
}
