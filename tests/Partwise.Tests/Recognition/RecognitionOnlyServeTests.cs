/*
 * Runs the desktop program's assembly as a child process and judges it from outside, by its
 * output, its HTTP answers and its exit code. Start launches it for both tests with a fixed
 * command line plus extra arguments. One test learns the address from the first output line,
 * queries it and then kills the process; the other expects the process to end by itself with a
 * message on standard error.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;
using Partwise.Vision.Recognition;

namespace Partwise.Tests.Recognition;

/// <summary><c>partwise serve --recognition-only</c>: the recognition service alone, as a process of its own.</summary>
public sealed class RecognitionOnlyServeTests
{
    private static Process Start(string? key, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real one has to be read from the output.
        foreach (var arg in (string[])[typeof(Partwise.Desktop.Program).Assembly.Location, "serve", "--recognition-only", "--port", "0", "--content", Repo.Content, .. args])
            start.ArgumentList.Add(arg);
        // A null value leaves the variable out of the child's environment, so a key set on the
        // machine running the tests cannot leak in.
        start.Environment[RecognitionSettings.KeyVariable] = key;
        start.Environment[RecognitionSettings.AddressVariable] = null;
        return Process.Start(start)!;
    }

    [Fact]
    public async Task It_serves_recognition_and_its_document_and_no_packages()
    {
        using var process = Start(LoopbackService.Key);
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string line = (await process.StandardOutput.ReadLineAsync(limit.Token))!;
            var address = Regex.Match(line, @"^serving recognition only from .*targets at (http://127\.0\.0\.1:\d+)/ \(Ctrl\+C stops\)$");
            Assert.True(address.Success, line);
            using var http = new HttpClient { BaseAddress = new Uri(address.Groups[1].Value) };
            http.DefaultRequestHeaders.Authorization = new(RecognitionProtocol.KeyScheme, LoopbackService.Key);

            Assert.True((await PictureQueryTests.Ask(http, new RecognitionQuery(Picture: PictureFixtures.FrontalQuery(PictureFixtures.Desk)))).Found);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/openapi/recognition.json")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/ar1_box.glb")).StatusCode);
        }
        finally
        {
            // The server runs until it is stopped, and disposing a Process does not end it, so it
            // is killed even after a failed assertion.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData(null, new string[0], "set PARTWISE_RECOGNITION_KEY")]
    [InlineData(LoopbackService.Key, new[] { "--dir", "." }, "--recognition-only serves none")]
    public async Task It_is_refused_without_a_key_or_with_a_package_folder(string? key, string[] args, string message)
    {
        using var process = Start(key, args);
        // Standard error is read to its end before waiting for the exit, since a child blocked on
        // a full pipe would never exit.
        string errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains(message, errors);
    }
}
