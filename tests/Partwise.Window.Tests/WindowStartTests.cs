/*
 * Checks the X display around the window from two sides. One test talks to libX11 directly,
 * leaving an atom behind and looking for it from a second connection; the other starts the desktop
 * program as a child process on a virtual display without GLX and checks its exit code and error
 * text.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

/// <summary>Displays a window cannot start on, and the server a window test's display stays.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class WindowStartTests(DisplayFixture display)
{
    [WindowFact]
    public void While_the_display_is_held_the_server_keeps_what_a_departed_client_left()
    {
        display.RequireDisplay();
        // An X server whose last client leaves resets and forgets its atoms; a window opening then fails.
        string atom = $"PARTWISE_PROBE_{Environment.ProcessId}_{Guid.NewGuid():N}";
        nint first = XOpenDisplay(null);
        Assert.NotEqual(0, first);
        // With onlyIfExists 0 the server creates the atom. The random name rules out one left by
        // another run.
        Assert.NotEqual(0, XInternAtom(first, atom, onlyIfExists: 0));
        XCloseDisplay(first);

        nint second = XOpenDisplay(null);
        Assert.NotEqual(0, second);
        // With onlyIfExists 1 a missing atom gives 0, so a non-zero result shows that the server
        // did not reset between the two connections.
        try { Assert.NotEqual(0, XInternAtom(second, atom, onlyIfExists: 1)); }
        finally { XCloseDisplay(second); }
    }

    [SkippableFact]
    public void A_display_without_OpenGL_is_one_line_and_exit_code_2_not_a_crash()
    {
        using var server = VirtualDisplay.TryStart("-extension", "GLX");
        // Without Xvfb a developer's machine skips the test, while in CI the assertion below fails
        // it.
        if (!DisplayFixture.InCi) Skip.If(server is null, "Xvfb is not installed");
        Assert.True(server is not null, "Xvfb is not installed or did not start");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])[typeof(Partwise.Desktop.Program).Assembly.Location, "run", "start", "--frames", "1", "--content", Repo.Content])
            start.ArgumentList.Add(a);
        // Set for the child only; the test process keeps its own display.
        start.Environment["DISPLAY"] = server.Name;
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();

        Assert.Equal(2, process.ExitCode);
        // Comparing the whole error stream also rules out a stack trace or further lines.
        Assert.Equal(
            $"partwise: no display: set DISPLAY, run under xvfb-run, or use --headless (the X display '{server.Name}' has no GLX (OpenGL) extension)",
            errors.TrimEnd());
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
