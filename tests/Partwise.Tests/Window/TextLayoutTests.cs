using Partwise.Desktop.Rendering;
using Partwise.Host.Widgets;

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

public sealed class TextFitTests
{
    // Every letter half the text size wide.
    private static float Measure(string s, float size) => s.Length * size * 0.5f;

    [Theory]
    // Fits as written.
    [InlineData("Κλείσιμο / Close", Language.Both, 200f, 20f, 16f, false, "Κλείσιμο / Close", 16f)]
    // One line too wide: smaller, in proportion.
    [InlineData("Κλείσιμο / Close", Language.Both, 100f, 20f, 16f, false, "Κλείσιμο / Close", 12f)]
    // Not even at the least size: the Greek alone, as large as fits.
    [InlineData("Κλείσιμο / Close", Language.Both, 60f, 20f, 16f, false, "Κλείσιμο", 15f)]
    // The Greek does not fit either: the English.
    [InlineData("Αντικατάσταση / Swap", Language.Both, 40f, 20f, 12f, false, "Swap", 12f)]
    // Neither language alone fits: the one that reaches out least, at the least size.
    [InlineData("Αντικατάσταση / Replacement", Language.Both, 40f, 20f, 12f, false, "Replacement", 12f)]
    // One language chosen: never the other, never under the least size.
    [InlineData("Κλείσιμο / Close", Language.Greek, 30f, 20f, 16f, false, "Κλείσιμο", 12f)]
    // Wrapped text too tall for its box: smaller until its lines fit.
    [InlineData("one two three four", Language.Both, 100f, 30f, 20f, true, "one two three four", 13f)]
    // Drawn at the least size however small it was asked for.
    [InlineData("OK", Language.Both, 100f, 20f, 6f, false, "OK", 12f)]
    public void Fits_smaller_then_in_one_language_and_never_under_the_least_size(
        string text, Language language, float width, float height, float size, bool wrap, string shown, float drawn)
    {
        var fitted = TextLayout.Fit(text, language, width, height, size, minSize: 12, wrap, Measure);
        Assert.Equal(shown, fitted.Shown);
        Assert.Equal(drawn, fitted.Size);
    }
}
