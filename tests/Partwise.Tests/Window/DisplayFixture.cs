using System.Diagnostics;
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
    private readonly Process? _server;

    public DisplayFixture()
    {
        if (DisplayCheck.TryFind(out _)) return;
        if (FindOnPath("Xvfb") is not { } xvfb) return;
        for (int n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in (string[])[$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"]) start.ArgumentList.Add(arg);
            var server = Process.Start(start);
            if (server is null) continue;
            for (int wait = 0; wait < 100 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); wait++) Thread.Sleep(50);
            if (server.HasExited) continue;
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            if (DisplayCheck.TryFind(out _)) { _server = server; return; }
            server.Kill();
            server.Dispose();
        }
    }

    public static bool CanHaveDisplay() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || FindOnPath("Xvfb") is not null;

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_server is null) return;
        _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
