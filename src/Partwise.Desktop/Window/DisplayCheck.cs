using System.Runtime.InteropServices;

namespace Partwise.Desktop.Window;

/// <summary>
/// Checks that a window can be opened before the native window library tries: opening one
/// without a reachable X display ends the process with a native crash that .NET cannot catch.
/// </summary>
internal static partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display: set DISPLAY, run under xvfb-run, or use --headless";

    /// <summary>Whether DISPLAY is set, the X server answers and the GL library loads; otherwise why not.</summary>
    public static bool TryFind(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) { problem = "DISPLAY is not set"; return false; }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) { problem = "libGL.so.1 does not load"; return false; }
        NativeLibrary.Free(gl);
        try
        {
            nint connection = XOpenDisplay(null);
            if (connection == 0) { problem = $"the X display '{display}' does not answer"; return false; }
            XCloseDisplay(connection);
        }
        catch (DllNotFoundException)
        {
            problem = "libX11.so.6 does not load";
            return false;
        }
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
