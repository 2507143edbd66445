using Raylib_cs;

namespace Partwise.Desktop.Window;

/// <summary>The one native window of the process; opening it makes the calling thread the window's thread.</summary>
internal sealed class NativeWindow : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Partwise";

    private NativeWindow() { }

    /// <summary>Opens the window; check for a display first (<see cref="DisplayCheck"/>).</summary>
    public static NativeWindow Open(int fps)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, Title);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(fps);
        Raylib.SetExitKey(KeyboardKey.Escape);
        return new NativeWindow();
    }

    public void Dispose() => Raylib.CloseWindow();
}
