using Partwise.Host.Logging;

namespace Partwise.Desktop.Commands;

/// <summary>
/// What the commands print, one line at a time, control characters escaped: the lines quote
/// input (paths, values, server replies) that must not drive the terminal.
/// </summary>
internal static class Terminal
{
    /// <summary>A message for the user on standard error.</summary>
    public static void Error(string message) => Console.Error.WriteLine($"partwise: {ConsoleText.Escape(message)}");

    /// <summary>A result on standard output.</summary>
    public static void Say(string text) => Console.WriteLine(ConsoleText.Escape(text));
}
