/*
 * Runs the whole program in-process through Program.Main, headless for 60 frames, then judges it
 * only by its exit code and the log and state dump it wrote.
 */
using System.Text.Json;
using Partwise.Desktop;
using Partwise.Tests.Support;

namespace Partwise.Tests.Recognition;

public class CommandLineTests
{
    [Fact]
    public void A_headless_run_reaches_the_built_in_recognition_service_and_tracks_the_target()
    {
        string dir = Directory.CreateTempSubdirectory("partwise-reco-").FullName;
        string dump = Path.Combine(dir, "state.json"), log = Path.Combine(dir, "log.jsonl");
        // No service is started by the test and no address is passed, so the run must provide its
        // own.
        int code = Program.Main(["run", "recognition-check", "--headless", "--frames", "60", "--quiet", "--content", Repo.Content,
            "--script", Path.Combine(Repo.Content, "scripts", "recognition-check.jsonl"), "--dump", dump, "--log", log]);
        Assert.Equal(0, code);
        Assert.Contains("Cloud Reco initialized", File.ReadAllText(log));
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Single fails the test when the dump holds no such component or more than one.
        var handler = doc.RootElement.GetProperty("objects").EnumerateArray()
            .SelectMany(o => o.GetProperty("components").EnumerateArray())
            .Single(c => c.GetProperty("type").GetString() == "SimpleCloudRecoEventHandler");
        Assert.Equal("ar1_sinarmologisi:box-1", handler.GetProperty("fields").GetProperty("mTargetMetadata").GetString());
    }
}
