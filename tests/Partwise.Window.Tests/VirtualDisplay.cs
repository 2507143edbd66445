using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Partwise.Tests.Window;

/// <summary>A private Xvfb server: for window tests run without a display, and for displays with parts missing.</summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private const int Terminate = 15;

    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name, as DISPLAY takes it (":93").</summary>
    public string Name { get; }

    public static bool CanStart => FindXvfb() is not null;

    /// <summary>Starts a server on a free display number with the given extra arguments; nothing when Xvfb is missing or ends.</summary>
    public static VirtualDisplay? TryStart(params string[] extraArguments)
    {
        if (FindXvfb() is not { } xvfb) return null;
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", .. extraArguments])
            start.ArgumentList.Add(arg);
        var server = Process.Start(start);
        if (server is null) return null;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The server picks the number and writes it once it takes connections; it ends the output if it fails.
        if (server.StandardOutput.ReadLine() is { Length: > 0 } number) return new VirtualDisplay(server, ":" + number.Trim());
        server.WaitForExit();
        server.Dispose();
        return null;
    }

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Asks the server to end, so that it removes its lock file and socket; it gets no margin of time to do it.</summary>
    public void Dispose()
    {
        kill(_server.Id, Terminate);
        _server.WaitForExit();
        _server.Dispose();
    }

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
