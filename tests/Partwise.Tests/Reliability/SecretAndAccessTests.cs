using System.Diagnostics;
using System.Text;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Reliability;

/// <summary>
/// Whole <c>partwise</c> runs as child processes (so their environment is their own): the
/// recognition key from the environment or the user's settings file appears in no log line,
/// dump or console output, a wrong key gives the initialisation error, and the package server
/// stays on loopback unless told otherwise, and then says so.
/// </summary>
public sealed class SecretAndAccessTests
{
    private const string KnownKey = "Known-Key-9f3e1a77c2";

    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "partwise.dll");

    /// <summary>A child process of the program with a private configuration folder; the caller ends it.</summary>
    private static Process Start(string configHome, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Program);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_CONFIG_HOME"] = configHome;
        info.Environment["HOME"] = configHome;
        info.Environment.Remove(RecognitionSettings.KeyVariable);
        info.Environment.Remove(RecognitionSettings.AddressVariable);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        return Process.Start(info)!;
    }

    private static (int Code, string Output) Run(string configHome, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using var process = Start(configHome, environment, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the run did not end");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string[] RunArgs(string dir) =>
        ["run", "recognition-check", "--headless", "--frames", "60", "--content", Repo.Content,
         "--script", Path.Combine(Repo.Content, "scripts", "recognition-check.jsonl"),
         "--log", Path.Combine(dir, "log.jsonl"), "--dump", Path.Combine(dir, "dump.json")];

    [Fact]
    public void The_key_from_the_environment_reaches_the_service_and_appears_in_no_output()
    {
        string dir = Directory.CreateTempSubdirectory("partwise-secret-").FullName;
        var (code, console) = Run(dir, new Dictionary<string, string?> { [RecognitionSettings.KeyVariable] = KnownKey }, RunArgs(dir));

        Assert.Equal(0, code);
        string log = File.ReadAllText(Path.Combine(dir, "log.jsonl")), dump = File.ReadAllText(Path.Combine(dir, "dump.json"));
        Assert.Contains("Cloud Reco initialized", log);
        Assert.Contains("Cloud Reco initialized", console);
        foreach (var text in (string[])[log, dump, console])
        {
            Assert.DoesNotContain(KnownKey, text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(KnownKey)), text);
        }
    }

    [Fact]
    public void A_wrong_key_in_the_settings_file_gives_the_initialisation_error_and_stays_unprinted()
    {
        string dir = Directory.CreateTempSubdirectory("partwise-secret-").FullName;
        const string wrong = "Wrong-Key-from-file-44d1";
        Directory.CreateDirectory(Path.Combine(dir, "partwise"));
        File.WriteAllText(Path.Combine(dir, "partwise", "recognition.json"), $$"""{ "key": "{{wrong}}" }""");
        var (code, console) = Run(dir, new Dictionary<string, string?>(), RunArgs(dir));

        Assert.Equal(0, code);
        string log = File.ReadAllText(Path.Combine(dir, "log.jsonl"));
        Assert.Contains("Cloud Reco init error InvalidKey", log);
        Assert.Contains("Cloud Reco init error InvalidKey", console);
        foreach (var text in (string[])[log, File.ReadAllText(Path.Combine(dir, "dump.json")), console])
            Assert.DoesNotContain(wrong, text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task The_package_server_listens_on_loopback_and_prints_no_key()
    {
        string dir = Directory.CreateTempSubdirectory("partwise-serve-").FullName;
        using var process = Start(dir, new Dictionary<string, string?> { [RecognitionSettings.KeyVariable] = KnownKey },
            "serve", "--port", "0", "--content", Repo.Content);
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            Assert.Matches(@"^serving .* at http://127\.0\.0\.1:\d+/ \(Ctrl\+C stops\)$", await process.StandardOutput.ReadLineAsync(limit.Token));
            Assert.Matches(@"^recognition: POST http://127\.0\.0\.1:\d+/recognition$", await process.StandardOutput.ReadLineAsync(limit.Token));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        string rest = await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync();
        Assert.DoesNotContain("note:", rest);
        Assert.DoesNotContain(KnownKey, rest);
    }

    /// <summary>
    /// Another address is taken only when asked for, and then the server warns first. The address
    /// here (from a range set aside for documentation) is on no machine, so the warning is seen
    /// without the test ever listening beyond loopback; the bind then fails with a clear error.
    /// </summary>
    [Fact]
    public void Another_host_is_announced_before_the_server_listens()
    {
        string dir = Directory.CreateTempSubdirectory("partwise-serve-").FullName;
        var (code, output) = Run(dir, new Dictionary<string, string?>(), "serve", "--host", "192.0.2.1", "--port", "0", "--content", Repo.Content);
        Assert.Equal(2, code);
        Assert.Contains("partwise: note: listening on 192.0.2.1, not loopback: other machines on the network can fetch these files", output);
        Assert.Contains("partwise: cannot serve", output);
    }
}
