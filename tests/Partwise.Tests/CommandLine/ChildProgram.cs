using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Partwise.Tests.Support;

namespace Partwise.Tests.CommandLine;

/// <summary>
/// The built program in a process of its own, for what only a real process shows: signals, exit
/// codes, what reaches the terminal. Lines are collected as they arrive, so a test waits for a line
/// instead of sleeping.
/// </summary>
internal sealed class ChildProgram : IDisposable
{
    public const int SigInt = 2, SigTerm = 15;

    /// <summary>Not a speed goal: a child still running after this long has not stopped at all.</summary>
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = [];
    private readonly ConcurrentQueue<string> _output = new(), _errors = new();
    private int _openStreams = 2;

    private ChildProgram(Process process) => _process = process;

    public IEnumerable<string> Output => _output;

    public IEnumerable<string> Errors => _errors;

    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Starts <c>partwise ARGS --content content</c> (unless ARGS name a content folder). It goes through <c>env --default-signal</c>
    /// because a process started in the background by a shell inherits SIGINT ignored, and a
    /// program keeps an ignored SIGINT ignored.
    /// </summary>
    public static ChildProgram Start(params string[] args)
    {
        var start = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        string[] content = args.Contains("--content") ? [] : ["--content", Repo.Content];
        foreach (var arg in (string[])["--default-signal=INT,TERM", "dotnet", typeof(Partwise.Desktop.Program).Assembly.Location, .. args, .. content])
            start.ArgumentList.Add(arg);
        var child = new ChildProgram(new Process { StartInfo = start });
        child._process.OutputDataReceived += (_, e) => child.Received(e.Data, child._output);
        child._process.ErrorDataReceived += (_, e) => child.Received(e.Data, child._errors);
        child._process.Start();
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        return child;
    }

    /// <summary>The frame of a dump that parses as a whole and lists the scene's objects.</summary>
    public static int DumpedFrame(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.True(doc.RootElement.GetProperty("objects").GetArrayLength() > 0);
        return doc.RootElement.GetProperty("frame").GetInt32();
    }

    /// <summary>Runs to the end: exit code, standard output, standard error.</summary>
    public static (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        using var child = Start(args);
        child.WaitForExit();
        return (child.ExitCode, string.Join('\n', child.Output), string.Join('\n', child.Errors));
    }

    /// <summary>Waits for a line (of either stream) containing <paramref name="text"/>; fails when the program ends first.</summary>
    public void WaitForLine(string text)
    {
        using var giveUp = new CancellationTokenSource(GiveUp);
        foreach (string line in _lines.GetConsumingEnumerable(giveUp.Token))
            if (line.Contains(text, StringComparison.Ordinal)) return;
        Assert.Fail($"the program ended without printing '{text}'; it printed:\n{string.Join('\n', _output.Concat(_errors))}");
    }

    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    public void WaitForExit()
    {
        if (_process.WaitForExit(GiveUp)) { _process.WaitForExit(); return; }
        _process.Kill(entireProcessTree: true);
        Assert.Fail($"the program was still running after {GiveUp.TotalSeconds} s");
    }

    private void Received(string? line, ConcurrentQueue<string> into)
    {
        if (line is null)
        {
            if (Interlocked.Decrement(ref _openStreams) == 0) _lines.CompleteAdding();
            return;
        }
        into.Enqueue(line);
        _lines.Add(line);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _lines.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
