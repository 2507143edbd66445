using Partwise.Host.Widgets;

namespace Partwise.Desktop.Rendering;

/// <summary>Breaks text into lines that fit a width, at blanks and at line breaks, and fits text into its box.</summary>
internal static class TextLayout
{
    /// <summary>A line's height as a share of the text size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>
    /// The height lines of text take: the space between lines, but not below the last, since the
    /// letters of one line fill its size and the rest of its line height is only the gap to the next.
    /// </summary>
    public static float InkHeight(int lines, float size) => lines == 0 ? 0 : ((lines - 1) * LineSpacing + 1) * size;

    /// <summary>A text as it is drawn in its box: the words shown, their lines and the size in pixels.</summary>
    public sealed record Fitted(string Shown, List<string> Lines, float Size, float Width, float Height)
    {
        public bool FitsIn(float width, float height) => Width <= width + 0.5f && Height <= height + 0.5f;
    }

    /// <summary>
    /// Fits <paramref name="text"/> (written in both languages or one) into a box of window pixels:
    /// in the interface's language at <paramref name="size"/>; when that does not fit, smaller, down
    /// to <paramref name="minSize"/>. When even that does not fit and both languages are shown, one
    /// of them alone: the Greek (each text's first language) if it fits, else the English, at the
    /// largest size that fits; a trainee reading both reads either, and a label in one language is
    /// better than two languages over the next label. Nothing is drawn under the least size: what
    /// fits in no way is the try that reaches out least. A box of no height is fitted in width only.
    /// </summary>
    public static Fitted Fit(string text, Language language, float width, float height, float size, float minSize, bool wrap,
        Func<string, float, float> measure)
    {
        size = MathF.Max(size, minSize);
        var best = Shrink(Bilingual.Pick(text, language), width, height, size, minSize, wrap, measure);
        if (best.FitsIn(width, Tall(height)) || language != Language.Both || Bilingual.Split(text) is null) return best;
        foreach (var one in (ReadOnlySpan<Language>)[Language.Greek, Language.English])
        {
            var alone = Shrink(Bilingual.Pick(text, one), width, height, size, minSize, wrap, measure);
            if (alone.FitsIn(width, Tall(height))) return alone;
            if (Overflow(alone, width, height) < Overflow(best, width, height)) best = alone;
        }
        return best;
    }

    private static float Overflow(Fitted f, float width, float height) =>
        MathF.Max(0, f.Width - width) + MathF.Max(0, f.Height - Tall(height));

    private static float Tall(float height) => height > 0 ? height : float.MaxValue;

    private static Fitted Shrink(string shown, float width, float height, float size, float minSize, bool wrap, Func<string, float, float> measure)
    {
        var fitted = Lay(shown, width, size, wrap, measure);
        if (fitted.FitsIn(width, Tall(height)) || width <= 0) return fitted;
        // A line that cannot wrap shrinks in proportion to its width; wrapped text a pixel at a time.
        float next = !wrap ? MathF.Floor(size * width / MathF.Max(fitted.Width, 1f)) : size - 1;
        for (float s = MathF.Max(minSize, MathF.Min(next, size - 1)); ; s = MathF.Max(minSize, s - 1))
        {
            fitted = Lay(shown, width, s, wrap, measure);
            if (fitted.FitsIn(width, Tall(height)) || s <= minSize) return fitted;
        }
    }

    private static Fitted Lay(string shown, float width, float size, bool wrap, Func<string, float, float> measure)
    {
        var lines = Lines(shown, width, wrap, s => measure(s, size));
        float widest = 0;
        foreach (var line in lines) widest = MathF.Max(widest, measure(line, size));
        return new Fitted(shown, lines, size, widest, InkHeight(lines.Count, size));
    }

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
