/*
 * Measures a few Greek, Latin and symbol strings through both FontSet, with a window open, and
 * FontMetrics, and requires the two widths to agree within a hundredth of a pixel.
 */
using Partwise.Desktop.Rendering;
using Partwise.Host.Logging;

namespace Partwise.Tests.Window;

/// <summary>The layout check measures text without a window; here its widths meet the window's own.</summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutFontTests(DisplayFixture display)
{
    private static readonly (string Text, float Size)[] Cases =
    [
        ("Έξοδος / Exit", 22), ("Βάση + πλαϊνό / Base + side", 17), ("◀ Πίσω / Back · 0,5 Nm ✕ ↩ ▶ ✓", 15), ("Συναρμολόγηση", 48),
    ];

    [WindowFact]
    public void The_font_files_advances_give_the_widths_the_window_measures()
    {
        using var window = display.OpenWindow(fps: 60);
        using var fonts = new FontSet(new Log(() => 0));
        var metrics = FontMetrics.OfWindowFont();
        // Rules out the built-in font first, since widths from two different fonts would say
        // nothing about the metrics.
        Assert.False(fonts.IsBuiltIn, "the window found no font with Greek letters");
        Assert.NotNull(metrics);

        foreach (var (text, size) in Cases)
        {
            // Keep this ahead of Measure: the set is told which text it needs before it is asked
            // for that text's width.
            fonts.Require(text);
            Assert.True(Math.Abs(fonts.Measure(text, size) - metrics.Measure(text, size)) < 0.01f,
                $"\"{text}\" at {size}: the window measures {fonts.Measure(text, size)}, the check {metrics.Measure(text, size)}");
        }
    }
}
