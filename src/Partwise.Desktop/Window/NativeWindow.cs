using Raylib_cs;

namespace Partwise.Desktop.Window;

/// <summary>A window that did not come up; its message is one line for the user.</summary>
internal sealed class WindowStartException(string message) : Exception(message);

/// <summary>The one native window of the process; opening it makes the calling thread the window's thread.</summary>
internal sealed class NativeWindow : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The smallest and the largest window the interface is laid out for (a window may be resized down to the smallest).</summary>
    public const int MinWidth = 640, MinHeight = 360, MaxWidth = 3840, MaxHeight = 2160;
    public const string Title = "Partwise";

    private NativeWindow() { }

    /// <summary>
    /// Opens the window on a display found by <see cref="DisplayCheck.TryOpen"/>, whose connection
    /// must stay open until the window is closed again.
    /// </summary>
    /// <exception cref="WindowStartException">The window or its GL context did not come up.</exception>
    public static NativeWindow Open(int fps, DisplayConnection display, (int Width, int Height)? size = null)
    {
        ArgumentNullException.ThrowIfNull(display);
        QuietenLibrary();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = size ?? (Width, Height);
        Raylib.InitWindow(width, height, Title);
        // The library carries on into its GL set-up after a failed start, which can crash before this
        // line: the display checks before it are what keep a failure from being a crash. This catches
        // a start that failed and came back; there is nothing to close then.
        if (!Raylib.IsWindowReady())
            throw new WindowStartException("the window did not open: the display refused the window or its OpenGL 3.3 context");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetTargetFPS(fps);
        // Esc is the window's back key (EscapeKey); it closes the window only after asking.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new NativeWindow();
    }

    /// <summary>The window library reports only warnings and errors; call before any other use of it, on any thread.</summary>
    public static void QuietenLibrary() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public void Dispose() => Raylib.CloseWindow();
}
