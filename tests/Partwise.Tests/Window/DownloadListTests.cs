/*
 * Measures the texts DownloadList builds with real font metrics and checks that they stay within
 * the row width and still hold their key facts. RowLabel and SummaryLine are handed the width and
 * Measure, so the tests and the code under test share one way of measuring.
 */
using Partwise.Desktop.Rendering;
using Partwise.Desktop.Window;

namespace Partwise.Tests.Window;

/// <summary>The download list's texts fit its rows in the window's font, however long a package's name.</summary>
public sealed class DownloadListTests
{
    /// <summary>
    /// Without a suitable font this initializer throws, so the tests here fail with the reason
    /// instead of being skipped.
    /// </summary>
    private static readonly FontMetrics Font = FontMetrics.OfWindowFont() ?? throw new InvalidOperationException(
        "no font with Greek letters found through fontconfig (fc-match): the list is measured in the window's font");

    private const float Width = OverlayLayout.DownloadWidth - 16;

    private static float Measure(string text) => Font.Measure(text, Overlay.Small);

    /// <summary>
    /// The columns are name, bytes so far, total or null, done and failed, in the order DownloadBar
    /// takes them.
    /// </summary>
    public static TheoryData<string, long, long?, bool, bool> Rows => new()
    {
        { "enclosure-core.glb ×7", 179_917, 179_917, true, false },
        { "asmbox-3-7.glb ×2", 55_000, 108_800, false, false },
        { "a-package-with-a-very-long-name-that-no-row-holds.glb", 1_500_000, 3_000_000, false, false },
        { "a-package-with-a-very-long-name-that-no-row-holds.glb", 2_000, null, false, false },
        { "controller-board.glb ×3", 0, null, true, true },
        { "lid.glb", 2_100, 2_100, true, false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_fits_its_width_and_keeps_how_far_it_came(string name, long bytes, long? total, bool done, bool failed)
    {
        var d = new DownloadBar(name, bytes, total, done, failed);
        string label = DownloadList.RowLabel(d, Width, Measure);
        Assert.True(Measure(label) <= Width, $"'{label}' is {Measure(label):0} pixels wide, the row {Width}");
        // 55,000 of 108,800 is 50.55 percent, so that label must end in "51 %". Without a total
        // there is no share to compute, and a failed row shows its failure instead.
        if (total is > 0 && !failed) Assert.EndsWith(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{100.0 * bytes / total:0} %"), label);
        if (failed) Assert.StartsWith("✗ failed: ", label);
        // A name that fits is shown whole.
        if (Measure($"{name}  100 %") <= Width) Assert.Contains(name, label);
    }

    /// <summary>
    /// The cases grow from 17 of 17 without failures to 12 of 126 with 13 failed and 108 more; no
    /// count may be cut to make the line fit.
    /// </summary>
    [Theory]
    [InlineData(17, 17, 0, 2)]
    [InlineData(12, 26, 3, 8)]
    [InlineData(12, 126, 13, 108)]
    public void The_summary_fits_with_failures_and_more_rows_counted(int done, int all, int failed, int more)
    {
        string line = DownloadList.SummaryLine(done, all, failed, more, Width, Measure);
        Assert.True(Measure(line) <= Width, $"'{line}' is {Measure(line):0} pixels wide");
        Assert.Contains($"{done} of {all}", line);
        if (failed > 0) Assert.Contains($"{failed} failed", line);
        Assert.Contains($"+{more} more", line);
    }
}
