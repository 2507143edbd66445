using System.Runtime.InteropServices;

namespace Partwise.Desktop.Window;

/// <summary>
/// Counts left-button taps that went down and up between two frames. The window library keeps
/// one state per button and frame, so a press and release inside one frame leave no trace in it;
/// the X server's raw button events (XInput 2, on a connection of our own) keep each one. Where
/// there is no X display or no XInput 2, it counts nothing and the window library's edges are all.
/// </summary>
internal sealed partial class RawPointerTaps : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, LeftButton = 1;

    private nint _display;
    private readonly int _opcode;
    private bool _down;
    private readonly MissedTaps _missed = new();

    private RawPointerTaps(nint display, int opcode) => (_display, _opcode) = (display, opcode);

    /// <summary>Listens on the display the window opened on, or gives nothing when it cannot.</summary>
    public static RawPointerTaps? TryOpen()
    {
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || !SelectRawButtons(display))
            {
                // Closing a display has nothing to report (it always answers 0).
                _ = XCloseDisplay(display);
                return null;
            }
            return new RawPointerTaps(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static unsafe bool SelectRawButtons(nint display)
    {
        int major = 2, minor = 0;
        if (XIQueryVersion(display, ref major, ref minor) != 0) return false;
        byte* bits = stackalloc byte[3];
        bits[0] = 0;
        bits[1] = 1 << (RawButtonPress - 8);
        bits[2] = 1 << (RawButtonRelease - 16);
        // Every device: a slave's own events are told apart from their copies on its master below.
        var mask = new EventMask { DeviceId = 0, Length = 3, Bits = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0) return false;
        // A flush only sends what is queued; its answer carries nothing.
        _ = XFlush(display);
        return true;
    }

    /// <summary>Whether a tap went by that the window library missed (see <see cref="MissedTaps"/>).</summary>
    public bool MissedTap(bool librarySawLeft) => _missed.Next(Drain(), librarySawLeft);

    /// <summary>
    /// The taps since the last call: a press followed by its release, both of them before now.
    /// A press still held is carried over to the next call.
    /// </summary>
    private unsafe int Drain()
    {
        if (_display == 0) return 0;
        int taps = 0;
        byte* xevent = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            // XNextEvent always answers 0: the event is what it gives.
            _ = XNextEvent(_display, xevent);
            if (*(int*)xevent != GenericEvent || *(int*)(xevent + 32) != _opcode || XGetEventData(_display, xevent) == 0) continue;
            int kind = *(int*)(xevent + 36);
            byte* raw = *(byte**)(xevent + 48);
            int device = *(int*)(raw + 48), source = *(int*)(raw + 52), button = *(int*)(raw + 56);
            if (device == source && button == LeftButton)
            {
                if (kind == RawButtonPress) _down = true;
                else if (kind == RawButtonRelease && _down)
                {
                    _down = false;
                    taps++;
                }
            }
            XFreeEventData(_display, xevent);
        }
        return taps;
    }

    public void Dispose()
    {
        if (_display != 0) _ = XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XNextEvent(nint display, byte* xevent);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static unsafe partial int XISelectEvents(nint display, nint window, EventMask* masks, int count);
}

/// <summary>
/// Tells a tap the window library missed from one it saw: the raw events hold a tap, and the
/// library showed the left button neither held nor changing in this frame or the one before
/// (either connection may learn of an event a moment before the other).
/// </summary>
internal sealed class MissedTaps
{
    private bool _sawLeftBefore;

    public bool Next(int rawTaps, bool librarySawLeft)
    {
        bool missed = rawTaps > 0 && !librarySawLeft && !_sawLeftBefore;
        _sawLeftBefore = librarySawLeft;
        return missed;
    }
}
