namespace Partwise.Desktop.Rendering;

/// <summary>Breaks text into lines that fit a width, at blanks and at line breaks.</summary>
internal static class TextLayout
{
    /// <summary>A line's height as a share of the text size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>
    /// The lines of <paramref name="text"/>; with <paramref name="wrap"/> off only line breaks split it.
    /// A word wider than the width stays whole on its own line.
    /// </summary>
    public static List<string> Lines(string text, float maxWidth, bool wrap, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            string line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }
}
