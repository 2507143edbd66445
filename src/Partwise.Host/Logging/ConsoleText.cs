using System.Globalization;
using System.Text;

namespace Partwise.Host.Logging;

/// <summary>
/// Text made safe for a terminal. Log lines and messages carry text from outside (a server's
/// reason phrase, a file name, a scene's strings); a control character in them could move the
/// cursor, clear the screen, set the title or fake a line, so each one is shown as <c>\xNN</c>
/// (<c>\u00NN</c> for the C1 range) instead.
/// </summary>
public static class ConsoleText
{
    public static string Escape(string text)
    {
        if (!text.AsSpan().ContainsAnyInRange('\u0000', '\u001f') && !text.AsSpan().ContainsAnyInRange('\u007f', '\u009f')) return text;
        var built = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (c < 0x20 || c == 0x7f) built.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
            else if (c is >= '\u0080' and <= '\u009f') built.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else built.Append(c);
        }
        return built.ToString();
    }
}
