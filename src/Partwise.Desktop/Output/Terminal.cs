using Partwise.Host.Logging;

namespace Partwise.Desktop.Output;

/// <summary>
/// What the commands print, one line at a time, control characters escaped: the lines quote
/// input (paths, values, server replies) that must not drive the terminal.
/// </summary>
internal static class Terminal
{
    /// <summary>A message for the user on standard error.</summary>
    public static void Error(string message) => Console.Error.WriteLine($"partwise: {ConsoleText.Escape(message)}");

    /// <summary>Refuses what was asked with one line on standard error; returns the exit code for bad input.</summary>
    public static int Refuse(string message)
    {
        Error(message);
        return Program.BadInput;
    }

    /// <summary>A result on standard output.</summary>
    public static void Say(string text) => Console.WriteLine(ConsoleText.Escape(text));
}
