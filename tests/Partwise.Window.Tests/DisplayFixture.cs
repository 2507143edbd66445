using System.Runtime.InteropServices;
using Partwise.Desktop.Window;

namespace Partwise.Tests.Window;

/// <summary>
/// The window tests share one display and run one at a time: the process can have one window,
/// and every call into the window library must come from the thread that opened it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}

/// <summary>
/// A fact that needs a window: skipped, with the reason, when no display can be had or the window
/// does not come up; in CI (CI set) both are failures.
/// </summary>
public sealed class WindowFactAttribute : SkippableFactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayFixture.CanHaveDisplay() || DisplayFixture.InCi) return;
        Skip = "no display: DISPLAY is not set and Xvfb is not installed (run under xvfb-run, or set CI to make this a failure)";
    }
}

/// <summary>
/// Uses the display the tests were given, or starts a private virtual one for them, and holds a
/// connection to it while the tests' windows come and go (see <see cref="DisplayConnection"/>).
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly VirtualDisplay? _server;
    private readonly DisplayConnection? _display;
    private readonly string? _problem;

    public static bool InCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 };

    public DisplayFixture()
    {
        _display = DisplayCheck.TryOpen(out _problem);
        if (_display is not null || VirtualDisplay.TryStart() is not { } server) return;
        UseDisplay(server.Name);
        _display = DisplayCheck.TryOpen(out _problem);
        if (_display is not null) _server = server;
        else server.Dispose();
    }

    public static bool CanHaveDisplay() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || VirtualDisplay.CanStart;

    /// <summary>Skips the test (fails it in CI) when there is no display.</summary>
    internal void RequireDisplay() => Require(_display is not null, $"no display for the window tests: {_problem}");

    /// <summary>
    /// Opens a window on the held display: a display or window that is not to be had skips the
    /// test with the reason, or fails it in CI.
    /// </summary>
    internal NativeWindow OpenWindow(int fps)
    {
        RequireDisplay();
        try { return NativeWindow.Open(fps, _display!); }
        catch (WindowStartException e)
        {
            Require(false, e.Message);
            throw;
        }
    }

    private static void Require(bool condition, string reason)
    {
        if (InCi) Assert.True(condition, reason);
        else Skip.IfNot(condition, reason);
    }

    /// <summary>Sets DISPLAY for the native libraries too: they read the C library's environment, not .NET's copy.</summary>
    private static void UseDisplay(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        setenv("DISPLAY", display, 1);
    }

    public void Dispose()
    {
        _display?.Dispose();
        _server?.Dispose();
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
