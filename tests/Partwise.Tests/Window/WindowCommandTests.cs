/*
 * Checks the command line from outside, by starting the built program as a child process without
 * DISPLAY and comparing its exit code and error text. The picture path cases need no child
 * process: they call PictureCache.Resolve directly against the content folder.
 */
using System.Diagnostics;
using Partwise.Desktop.Rendering;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

public sealed class WindowCommandTests
{
    /// <summary>Runs the program in its own process, without a display.</summary>
    private static (int ExitCode, string Errors) RunWithoutDisplay(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The dotnet host takes the assembly to run as its first argument; the program's own
        // arguments have to follow it.
        start.ArgumentList.Add(typeof(Partwise.Desktop.Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--content");
        start.ArgumentList.Add(Repo.Content);
        // This removes the variable from the child's environment only; the test process keeps its
        // own.
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, errors);
    }

    /// <summary>
    /// The cases with a bad option have no display either, yet expect the option's message, so it
    /// must be reported even where no window could open.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "start" }, "no display: set DISPLAY, run under xvfb-run, or use --headless")]
    [InlineData(new string[0], "no display: set DISPLAY, run under xvfb-run, or use --headless")]
    [InlineData(new[] { "run", "start", "--screenshot", "shot.jpg" }, "--screenshot takes a file name ending in .png")]
    [InlineData(new[] { "run", "start", "--fps", "0" }, "--fps takes frames per second")]
    public void Without_a_display_or_with_bad_window_options_the_program_explains_and_exits_with_2(string[] args, string message)
    {
        var (exitCode, errors) = RunWithoutDisplay(args);
        Assert.Equal(2, exitCode);
        Assert.Contains(message, errors);
    }

    /// <summary>
    /// A null result covers both a path that leaves the folder and a file that does not exist. The
    /// scene file is accepted, so a picture's type plays no part here.
    /// </summary>
    [Theory]
    [InlineData("scenes/start.scene.json", true)]
    [InlineData("../README.md", false)]
    [InlineData("scenes/../../README.md", false)]
    [InlineData("/etc/hostname", false)]
    [InlineData("scenes/missing.png", false)]
    public void Panel_pictures_come_only_from_files_inside_the_content_folder(string picture, bool found) =>
        Assert.Equal(found, PictureCache.Resolve(Repo.Content, picture) is not null);
}
