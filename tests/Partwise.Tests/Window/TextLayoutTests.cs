/*
 * Checks line breaking with a fixed letter width, so that the results can be counted by hand: at
 * 90 pixels "one two" takes 70 and fits, while "three four" takes 100 and is split.
 */
using Partwise.Desktop.Rendering;

namespace Partwise.Tests.Window;

public sealed class TextLayoutTests
{
    // Every letter 10 pixels wide.
    private static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// A word wider than the limit stays whole on its own line, and empty text gives one empty
    /// line.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, true, new[] { "short" })]
    [InlineData("one two three four", 90f, true, new[] { "one two", "three", "four" })]
    [InlineData("Καλή αρχή στη δουλειά", 100f, true, new[] { "Καλή αρχή", "στη", "δουλειά" })]
    [InlineData("a\nb c", 1000f, true, new[] { "a", "b c" })]
    [InlineData("unbreakablewordhere ok", 50f, true, new[] { "unbreakablewordhere", "ok" })]
    [InlineData("no wrap here at all", 50f, false, new[] { "no wrap here at all" })]
    [InlineData("", 50f, true, new[] { "" })]
    public void Breaks_at_blanks_to_fit_and_always_at_line_breaks(string text, float width, bool wrap, string[] expected) =>
        Assert.Equal(expected, TextLayout.Lines(text, width, wrap, Measure));
}
