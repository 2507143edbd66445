using System.Globalization;
using System.Text;
using System.Text.Json;
using Partwise.Desktop;
using Partwise.Tests.Support;

namespace Partwise.Tests.Demo;

/// <summary>
/// Replays the guided tour headless and compares its log and its scene state with the committed
/// golden files, so any change of behaviour shows up as a readable diff. Set
/// PARTWISE_UPDATE_GOLDEN=1 to write new golden files after a change that is meant.
/// </summary>
public class TourTests
{
    private static string Scripts => Path.Combine(Repo.Content, "scripts");

    [Fact]
    public void The_tour_gives_the_golden_log_and_the_golden_scene_state()
    {
        string dir = Directory.CreateTempSubdirectory("partwise-tour-").FullName;
        string log = Path.Combine(dir, "tour.log.jsonl"), dump = Path.Combine(dir, "tour.dump.json");
        int code = Program.Main(["run", "assembly", "--headless", "--frames", "600", "--quiet", "--content", Repo.Content,
            "--script", Path.Combine(Scripts, "tour.json"), "--log", log, "--dump", dump]);
        Assert.Equal(0, code);

        Compare(Path.Combine(Scripts, "tour.golden.log.jsonl"), File.ReadAllLines(log));
        Compare(Path.Combine(Scripts, "tour.golden.state.jsonl"), Normalise(dump));
    }

    /// <summary>
    /// One line per object: its path, flags, text and pose rounded to a tenth of a millimetre
    /// and a tenth of a degree; run-time ids left out; sorted, so models that share an anchor
    /// compare equal in whatever order their downloads arrived.
    /// </summary>
    private static string[] Normalise(string dumpPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpPath));
        var lines = new List<string>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            var line = new StringBuilder();
            line.Append(CultureInfo.InvariantCulture, $"{{\"path\":{JsonSerializer.Serialize(o.GetProperty("path").GetString())}");
            line.Append(CultureInfo.InvariantCulture, $",\"shown\":{(o.GetProperty("activeInHierarchy").GetBoolean() ? "true" : "false")}");
            line.Append(",\"position\":").Append(Rounded(o.GetProperty("worldPosition"), 4));
            line.Append(",\"euler\":").Append(Rounded(o.GetProperty("localEuler"), 1));
            line.Append(",\"scale\":").Append(Rounded(o.GetProperty("localScale"), 4));
            if (o.TryGetProperty("text", out var text)) line.Append(",\"text\":").Append(JsonSerializer.Serialize(text.GetString()));
            lines.Add(line.Append('}').ToString());
        }
        lines.Sort(StringComparer.Ordinal);
        return [.. lines];
    }

    private static string Rounded(JsonElement vector, int digits) =>
        "[" + string.Join(",", vector.EnumerateArray().Select(v =>
        {
            double r = Math.Round(v.GetDouble(), digits);
            if (digits == 1 && r >= 359.95) r = 0; // 359.99° and 0° are one angle
            return (r == 0 ? 0 : r).ToString(CultureInfo.InvariantCulture);
        })) + "]";

    private static void Compare(string goldenPath, string[] actual)
    {
        if (Environment.GetEnvironmentVariable("PARTWISE_UPDATE_GOLDEN") == "1")
        {
            File.WriteAllLines(goldenPath, actual);
            return;
        }
        var golden = File.ReadAllLines(goldenPath);
        var missing = golden.Except(actual).Take(5).ToList();
        var extra = actual.Except(golden).Take(5).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0 && golden.Length == actual.Length,
            $"{Path.GetFileName(goldenPath)} differs ({golden.Length} golden lines, {actual.Length} now)\n" +
            $"expected, not found:\n  {string.Join("\n  ", missing)}\nfound, not expected:\n  {string.Join("\n  ", extra)}");
        Assert.Equal(golden, actual);
    }
}
