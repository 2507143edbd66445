namespace Partwise.Desktop.Window;

/// <summary>The window's controls, as the help box lists them.</summary>
internal static class Controls
{
    public static readonly (string Keys, string Action)[] Table =
    [
        ("Left click", "Press buttons; drag and pointer input in the scene"),
        ("Right drag, arrow keys", "Orbit the camera around the target"),
        ("Middle drag, Shift + right drag", "Pan the camera"),
        ("Wheel", "Zoom"),
        ("Enter, R", "Reset the view"),
        ("F", "Frame the target"),
        ("Space, left Ctrl", "Fire1"),
        ("H", "Show or hide these controls"),
        ("F1", "Log console (wheel, Page Up/Down scroll)"),
        ("F2", "Screenshot into screenshots/"),
        ("F3", "Frames per second"),
        ("Esc", "Quit"),
    ];

    /// <summary>The short form shown in a corner at start.</summary>
    public static readonly string[] Hint =
    [
        "Right drag: orbit  ·  Middle drag: pan  ·  Wheel: zoom",
        "R: reset view  ·  F: frame target  ·  Esc: quit",
        "H: all controls",
    ];
}
