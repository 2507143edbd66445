using Partwise.Host.Logging;

namespace Partwise.Desktop.Commands;

/// <summary>Messages for the user on standard error, one line each, control characters escaped (they may quote input).</summary>
internal static class ConsoleErrors
{
    public static void Write(string message) => Console.Error.WriteLine($"partwise: {ConsoleText.Escape(message)}");
}
