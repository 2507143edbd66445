/*
 * Runs the desktop program in-process through its entry point, with no package address given, and
 * judges it by exit code, log file and scene dump. The expected paths come from the loader table,
 * so both test classes check the same pairs.
 */
using System.Text.Json;
using Partwise.Desktop;
using Partwise.Tests.Support;

namespace Partwise.Tests.Delivery;

public sealed class RunDeliveryTests
{
    [Fact]
    public void A_headless_run_serves_the_packages_itself_and_settles_with_every_clone_attached()
    {
        string dump = Path.Combine(Path.GetTempPath(), $"partwise-delivery-{Guid.NewGuid():N}.json");
        string log = Path.ChangeExtension(dump, ".jsonl");
        try
        {
            int code = Program.Main(["run", "delivery-check", "--headless", "--frames", "1", "--settle", "20", "--quiet",
                "--content", Repo.Content, "--dump", dump, "--log", log]);
            Assert.Equal(0, code);
            Assert.Equal("", File.ReadAllText(log));
            using var state = JsonDocument.Parse(File.ReadAllText(dump));
            var paths = state.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()).ToHashSet();
            // A dumped path reads parent to child, for example Target/1_gia_klono/B1.
            foreach (var row in LoaderTests.Table)
                Assert.Contains($"Target/{row[2]}/{row[1]}", paths);
            Assert.Contains("BundledObject", paths);
        }
        finally
        {
            // Deleting a file that was never written does not throw, so a run that fails early
            // still reports its own error.
            File.Delete(dump);
            File.Delete(log);
        }
    }
}
