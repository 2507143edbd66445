/*
 * Checks how the program refuses option values it cannot use and options that have no effect in
 * the chosen kind of run. The rows hold a full command line and the start of the expected message.
 * Both theories hand them to AssertRefused, which runs the program in a child process and looks at
 * its exit code and standard error; OutputPathTests uses the same helper.
 */
namespace Partwise.Tests.CommandLine;

public sealed class OptionMessageTests
{
    /// <summary>Refused at once with exit code 2 and one line that speaks of the option and the value as written.</summary>
    internal static void AssertRefused(string[] args, string message)
    {
        // A value accepted by mistake can start a run without end; ChildProgram.Run then kills it
        // after 60 seconds and fails the test.
        var (exitCode, _, errors) = ChildProgram.Run(args);
        Assert.Equal(2, exitCode);
        // Only the beginning is compared, so the program may add more after the message on the
        // same line.
        Assert.StartsWith($"partwise: {message}", errors);
        // Run joins the error lines with a line feed, which is itself a control character. This
        // one check therefore refuses both a second line and an unescaped character from the
        // command line.
        Assert.DoesNotContain(errors, char.IsControl);
    }

    /// <summary>
    /// The rows sit at or past the edges of the ranges: 65536 is one above the highest port, 0 is
    /// just outside a step that must be above 0, and 99999999999 is more than 32 bits hold. NaN and
    /// 1e300 are valid floating-point texts, so they have to be caught by the range and not by
    /// parsing. The values -1 and -Infinity start with a dash and must still be read as values.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "hello", "--headless", "--frames", "x" }, "--frames takes a whole number of frames, 0 or more, not 'x'")]
    [InlineData(new[] { "run", "hello", "--headless", "--frames", "-1" }, "--frames takes a whole number of frames, 0 or more, not '-1'")]
    [InlineData(new[] { "run", "hello", "--headless", "--frames", "99999999999" }, "--frames takes a whole number of frames, 0 or more, not '99999999999'")]
    [InlineData(new[] { "run", "hello", "--headless", "--dt", "NaN" }, "--dt takes a frame step in seconds, above 0 and at most 10, not 'NaN'")]
    [InlineData(new[] { "run", "hello", "--headless", "--dt", "-Infinity" }, "--dt takes a frame step in seconds, above 0 and at most 10, not '-Infinity'")]
    [InlineData(new[] { "run", "hello", "--headless", "--dt", "0" }, "--dt takes a frame step in seconds, above 0 and at most 10, not '0'")]
    [InlineData(new[] { "run", "hello", "--headless", "--settle", "NaN" }, "--settle takes seconds, from 0 to 3600, not 'NaN'")]
    [InlineData(new[] { "run", "hello", "--headless", "--settle", "1e300" }, "--settle takes seconds, from 0 to 3600, not '1e300'")]
    [InlineData(new[] { "run", "hello", "--fps", "1.5" }, "--fps takes frames per second, from 1 to 1000, not '1.5'")]
    [InlineData(new[] { "serve", "--port", "65536" }, "--port takes a port number from 0 to 65535, not '65536'")]
    [InlineData(new[] { "run", "hello", "--headless", "--log", "" }, "--log takes a file name, not ''")]
    [InlineData(new[] { "serve", "--dir", "" }, "--dir takes a folder, not ''")]
    [InlineData(new[] { "run", "", "--headless" }, "run takes a scene name or a path to a .scene.json file, not ''")]
    [InlineData(new[] { "run", "hello", "--headless", "--content", "/missing/content" }, "--content: there is no folder '/missing/content'")]
    // Text from the command line reaches the terminal escaped.
    [InlineData(new[] { "run", "hello", "--headless", "--frames", "\u001b]0;title\u0007\r" }, "--frames takes a whole number of frames, 0 or more, not '\\x1b]0;title\\x07\\x0d'")]
    public void A_value_that_will_not_do_is_named_as_written(string[] args, string message) => AssertRefused(args, message);

    /// <summary>
    /// The values here are acceptable in themselves, so the refusal comes from the combination. In
    /// the last row --headless permits --fast, and it is --frames that leaves it without effect.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "hello", "--headless", "--fps", "30" }, "--fps is for window runs; it does nothing with --headless")]
    [InlineData(new[] { "run", "hello", "--headless", "--screenshot", "shot.png" }, "--screenshot is for window runs; it does nothing with --headless")]
    [InlineData(new[] { "run", "hello", "--headless", "--timings", "t.csv" }, "--timings is for window runs; it does nothing with --headless")]
    [InlineData(new[] { "run", "hello", "--dt", "0.1" }, "--dt is for headless runs")]
    [InlineData(new[] { "run", "hello", "--settle", "5" }, "--settle is for headless runs")]
    [InlineData(new[] { "run", "hello", "--fast" }, "--fast is for headless runs")]
    [InlineData(new[] { "run", "hello", "--headless", "--fast", "--frames", "5" }, "--fast does nothing with --frames")]
    public void An_option_that_would_do_nothing_in_this_kind_of_run_is_refused(string[] args, string message) => AssertRefused(args, message);
}
