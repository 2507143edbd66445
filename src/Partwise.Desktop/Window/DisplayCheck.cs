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
        using var display = TryOpen(out problem);
        return display is not null;
    }

    /// <summary>
    /// A connection to the display that passes the checks, held open by the caller for as long as
    /// windows come and go; nothing, and why not, when there is no usable display.
    /// </summary>
    public static DisplayConnection? TryOpen(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return new DisplayConnection(0, 0);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) { problem = "DISPLAY is not set"; return null; }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) { problem = "libGL.so.1 does not load"; return null; }
        nint connection = 0;
        try
        {
            connection = XOpenDisplay(null);
            if (connection == 0) problem = $"the X display '{display}' does not answer";
            else if (!HasGlx(gl, connection)) problem = $"the X display '{display}' has no GLX (OpenGL) extension";
        }
        catch (DllNotFoundException)
        {
            problem = "libX11.so.6 does not load";
        }
        var opened = new DisplayConnection(connection, gl);
        if (problem is null) return opened;
        opened.Dispose();
        return null;
    }

    private static unsafe bool HasGlx(nint gl, nint connection)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return false;
        int errorBase, eventBase;
        return ((delegate* unmanaged<nint, int*, int*, int>)query)(connection, &errorBase, &eventBase) != 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(nint display);
}

/// <summary>
/// An open connection to the X display. While it is open the server never has zero clients: an
/// X server with no clients left resets itself, and a window opened during that reset fails to
/// connect. The window library then carries on into its GL set-up and the process crashes, so the
/// connection stays open from the check until the last window has closed. The GL library stays
/// loaded as long: asking for GLX hooks it into the connection's closing.
/// </summary>
internal sealed class DisplayConnection(nint display, nint gl) : IDisposable
{
    private nint _display = display;
    private nint _gl = gl;

    public void Dispose()
    {
        // Closing a display has nothing to report (it always answers 0).
        if (_display != 0) _ = DisplayCheck.XCloseDisplay(_display);
        if (_gl != 0) NativeLibrary.Free(_gl);
        _display = _gl = 0;
    }
}
