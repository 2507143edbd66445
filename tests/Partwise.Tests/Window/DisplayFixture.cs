using System.Diagnostics;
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

/// <summary>A fact that needs a display: skipped, with the reason, only when none can be had outside CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayFixture.CanHaveDisplay() || Environment.GetEnvironmentVariable("CI") is { Length: > 0 }) return;
        Skip = "no display: DISPLAY is not set and Xvfb is not installed (run under xvfb-run, or set CI to make this a failure)";
    }
}

/// <summary>Uses the display the tests were given, or starts a private virtual one for them.</summary>
public sealed class DisplayFixture : IDisposable
{
    private const int Terminate = 15;

    private readonly Process? _server;

    public DisplayFixture()
    {
        if (DisplayCheck.TryFind(out _)) return;
        if (FindOnPath("Xvfb") is not { } xvfb) return;
        int attempts = 0;
        for (int n = 90; n < 140 && attempts < 3; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            attempts++;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in (string[])[$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"]) start.ArgumentList.Add(arg);
            var server = Process.Start(start);
            if (server is null) continue;
            for (int wait = 0; wait < 100 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); wait++) Thread.Sleep(50);
            if (server.HasExited) continue;
            UseDisplay($":{n}");
            if (DisplayCheck.TryFind(out _)) { _server = server; return; }
            Stop(server);
        }
    }

    public static bool CanHaveDisplay() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || FindOnPath("Xvfb") is not null;

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>Sets DISPLAY for the native libraries too: they read the C library's environment, not .NET's copy.</summary>
    private static void UseDisplay(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        setenv("DISPLAY", display, 1);
    }

    /// <summary>Asks the server to end, so that it removes its lock file and socket.</summary>
    private static void Stop(Process server)
    {
        kill(server.Id, Terminate);
        if (!server.WaitForExit(5000)) server.Kill();
        server.Dispose();
    }

    public void Dispose()
    {
        if (_server is not null) Stop(_server);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}
