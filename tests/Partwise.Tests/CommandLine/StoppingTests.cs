/*
 * Checks that SIGINT and SIGTERM end the program in good order, using real child processes because
 * a signal needs one. The tests share one sequence: start the child, wait for a line that shows it
 * has reached the state to be interrupted, send the signal, wait for the exit. Only then do they
 * read the exit code, the output and the files.
 */
using Partwise.Host.Logging;
using Partwise.Tests.Delivery;

namespace Partwise.Tests.CommandLine;

public sealed class StoppingTests
{
    /// <summary>
    /// The exit codes follow the shell's convention of 128 plus the signal number: 128 + 2 = 130
    /// and 128 + 15 = 143.
    /// </summary>
    [Theory]
    [InlineData(ChildProgram.SigInt, "SIGINT", 130)]
    [InlineData(ChildProgram.SigTerm, "SIGTERM", 143)]
    public void A_signal_ends_an_endless_headless_run_with_its_log_and_dump_written(int signal, string name, int exitCode)
    {
        string dir = Directory.CreateTempSubdirectory("partwise-stop-").FullName;
        string log = Path.Combine(dir, "log.jsonl"), dump = Path.Combine(dir, "state.json");
        using var child = ChildProgram.Start("run", "hello", "--headless", "--log", log, "--dump", dump);
        // Signalling before this line appears could hit the program while it is still starting,
        // with no run to stop.
        child.WaitForLine("runs until stopped");
        child.Signal(signal);
        child.WaitForExit();

        Assert.Equal(exitCode, child.ExitCode);
        // The log is flushed to its last line, and the dump is whole and of the frame the run stopped after.
        Assert.Equal($"stopped by {name} after frame {ChildProgram.DumpedFrame(dump)}", JsonLinesLogSink.Read(log).Last().Text);
        // The exact list also shows that no temporary file stays beside the log and the dump.
        Assert.Equal([log, dump], Directory.GetFiles(dir).Order());
    }

    [Theory]
    [InlineData(ChildProgram.SigInt)]
    [InlineData(ChildProgram.SigTerm)]
    public void A_signal_ends_the_package_server_with_exit_code_0(int signal)
    {
        // Port 0 lets the system pick a free port, so the test does not collide with another
        // server.
        using var child = ChildProgram.Start("serve", "--port", "0");
        child.WaitForLine("Ctrl+C stops");
        child.Signal(signal);
        child.WaitForExit();
        Assert.Equal(0, child.ExitCode);
        Assert.Equal("stopping", child.Output.Last());
    }

    [Fact]
    public async Task A_signal_ends_a_script_that_waits_for_downloads()
    {
        // Every package trickles in a byte at a time and never ends: only the signal can end the wait.
        var server = new LoopbackServer();
        // The server is started by hand here, so the finally block has to stop it, also when an
        // assertion fails.
        await server.InitializeAsync();
        try
        {
            string dir = Directory.CreateTempSubdirectory("partwise-stop-wait-").FullName;
            string log = Path.Combine(dir, "log.jsonl"), script = Path.Combine(dir, "wait.jsonl");
            // The 600 seconds are well past the 60 that ChildProgram waits, so the download wait
            // cannot run out by itself and let the test pass.
            File.WriteAllText(script, "{\"frame\": 2, \"waitForDownloads\": 600}\n");
            using var child = ChildProgram.Start("run", "delivery-check", "--headless", "--script", script, "--log", log,
                "--packages", server.Url("test/trickle?"));
            child.WaitForLine("waiting up to 600 s for");
            child.Signal(ChildProgram.SigInt);
            child.WaitForExit();

            Assert.Equal(130, child.ExitCode);
            Assert.StartsWith("stopped by SIGINT", JsonLinesLogSink.Read(log).Last().Text);
        }
        finally { await server.DisposeAsync(); }
    }
}
