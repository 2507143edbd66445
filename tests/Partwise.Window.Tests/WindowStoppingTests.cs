/*
 * Starts the program as a child process, sends it SIGINT and checks that it exits with 0, having
 * written its log and dump.
 */
using Partwise.Host.Logging;
using Partwise.Tests.CommandLine;

namespace Partwise.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowStoppingTests
{
    [WindowFact]
    public void Ctrl_C_closes_the_window_like_the_user_with_its_log_and_dump_written()
    {
        string dir = Directory.CreateTempSubdirectory("partwise-window-stop-").FullName;
        string log = Path.Combine(dir, "log.jsonl"), dump = Path.Combine(dir, "state.json");
        using var child = ChildProgram.Start("run", "hello", "--log", log, "--dump", dump);
        // The signal must wait for this line, which shows that the window is up.
        child.WaitForLine("the window runs until closed");
        child.Signal(ChildProgram.SigInt);
        child.WaitForExit();

        Assert.Equal(0, child.ExitCode);
        // The log's last entry must name the same frame as the dump.
        Assert.Equal($"stopped by SIGINT after frame {ChildProgram.DumpedFrame(dump)}", JsonLinesLogSink.Read(log).Last().Text);
    }
}
