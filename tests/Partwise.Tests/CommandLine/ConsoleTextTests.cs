using Partwise.Host.Logging;

namespace Partwise.Tests.CommandLine;

public sealed class ConsoleTextTests
{
    [Fact]
    public void Log_lines_on_the_console_show_control_characters_instead_of_obeying_them()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink(output, errors);
        // A reason phrase that would set the title, clear the screen, ring, and overwrite the line with a fake one.
        sink.Write(new LogEntry(1, LogLevel.Error, "HTTP 500 \u001b]0;owned\u0007\u001b[2J\rok\u009b31m\u007f"));
        sink.Write(new LogEntry(1, LogLevel.Info, "tab\there\nnext"));

        Assert.Equal("error: HTTP 500 \\x1b]0;owned\\x07\\x1b[2J\\x0dok\\u009b31m\\x7f" + Environment.NewLine, errors.ToString());
        Assert.Equal("tab\\x09here\\x0anext" + Environment.NewLine, output.ToString());
    }

    [Theory]
    [InlineData("plain text")]
    [InlineData("Γεια σου, Partwise — ✓")]
    public void Printable_text_is_left_as_it_is(string text) => Assert.Same(text, ConsoleText.Escape(text));
}
