using System.Globalization;
using System.Numerics;
using Partwise.Desktop.Rendering;
using Partwise.Host.Widgets;
using Raylib_cs;

namespace Partwise.Desktop.Window;

/// <summary>
/// The download list of the overlay: a row per download (name, bytes and percent, a bar), fading
/// out when done and later when failed. Given fewer rows than it has, the first row sums up
/// ("Downloads: 12 of 26 · 3 failed · +8 more") and the rows that follow show those still under
/// way or failed first.
/// </summary>
internal sealed class DownloadList(FontSet fonts)
{
    private const float DoneFadeDelay = 1f, FailedFadeDelay = 10f, FadeSeconds = 1f;
    private const float TextInset = 8f;

    private readonly Dictionary<string, double> _endedAt = new(StringComparer.Ordinal);
    private readonly List<(DownloadBar Download, float Alpha)> _visible = [];
    private int _done, _failed, _all;

    // Drawn every frame, changed seldom: each row's text and the summary are made again only when
    // what they say, the room for them or the language changed, so a steady list allocates nothing.
    private readonly List<(DownloadBar Download, float Width, string Label)> _labels = [];
    private (int Done, int All, int Failed, int More, float Width) _summaryOf = (-1, -1, -1, -1, -1f);
    private string _summary = "";
    private Func<string, float>? _measure;
    private Language _language;

    private Func<string, float> Measurer => _measure ??= Measure;

    /// <summary>The language of the list's own words.</summary>
    public Language Language
    {
        get => _language;
        set
        {
            if (value == _language) return;
            _language = value;
            _labels.Clear();
            _summaryOf = (-1, -1, -1, -1, -1f);
        }
    }

    /// <summary>The rows still to show this frame; call once a frame before <see cref="Draw"/>.</summary>
    public IReadOnlyList<(DownloadBar Download, float Alpha)> Visible(IReadOnlyList<DownloadBar> all, double clock)
    {
        _visible.Clear();
        _done = _failed = 0;
        _all = all.Count;
        // Indexed: an enumerator over the read-only list would be allocated every frame.
        for (int i = 0; i < all.Count; i++)
        {
            var d = all[i];
            if (d.Failed) _failed++;
            else if (d.Done) _done++;
            float alpha = Fade(d, clock);
            if (alpha > 0) _visible.Add((d, alpha));
        }
        // Those under way first, then the failed, then the finished: the rows a short list keeps.
        _visible.Sort((a, b) => Rank(a.Download).CompareTo(Rank(b.Download)));
        return _visible;
    }

    private static int Rank(in DownloadBar d) => !d.Done ? 0 : d.Failed ? 1 : 2;

    /// <summary>Draws the rows in <paramref name="area"/>, at <paramref name="scale"/> times the list's own sizes.</summary>
    public void Draw(Rect area, int rows, bool summary, double clock, float scale = 1)
    {
        float y = area.Y, inset = TextInset * scale, rowHeight = OverlayLayout.DownloadRow * scale;
        // Texts are fitted to the room in the list's own sizes: a text's width grows with its size.
        float room = area.Width / scale - 2 * TextInset;
        Raylib.DrawRectangleRec(new Rectangle(area.X, area.Y, area.Width, area.Height), Overlay.Backdrop);
        int packages = summary ? rows - 1 : rows;
        if (summary)
        {
            int more = _visible.Count - packages;
            var of = (_done, _all, _failed, more, room);
            if (of != _summaryOf) (_summaryOf, _summary) = (of, SummaryLine(_done, _all, _failed, more, of.Item5, Measurer, Language));
            fonts.Draw(_summary, new Vector2(area.X + inset, y + 7 * scale), Overlay.Small * scale, _failed > 0 ? Overlay.ErrorRed : Overlay.Plain);
            y += rowHeight;
        }
        for (int i = 0; i < packages && i < _visible.Count; i++)
        {
            DrawRow(i, _visible[i].Download, _visible[i].Alpha, new Vector2(area.X, y), area.Width, room, scale, clock);
            y += rowHeight;
        }
    }

    private void DrawRow(int row, in DownloadBar d, float alpha, Vector2 at, float width, float room, float scale, double clock)
    {
        float inset = TextInset * scale;
        var bar = new Rectangle(at.X + inset, at.Y + 22 * scale, width - 2 * inset, MathF.Max(4 * scale, 2));
        Raylib.DrawRectangleRec(bar, Raylib.Fade(new Color(70, 70, 70, 255), alpha));
        var fill = Raylib.Fade(d.Failed ? Overlay.ErrorRed : Overlay.Accent, alpha);
        if (d.Failed) Raylib.DrawRectangleRec(bar, fill);
        else if (d.Total is > 0 and var total)
            Raylib.DrawRectangleRec(bar with { Width = bar.Width * Math.Clamp(d.Bytes / (float)total, 0f, 1f) }, fill);
        else
        {
            // Size unknown: a segment sweeping across the bar.
            float phase = (float)(clock % 1.2 / 1.2);
            Raylib.DrawRectangleRec(bar with { X = bar.X + (bar.Width - bar.Width / 4) * phase, Width = bar.Width / 4 }, fill);
        }
        fonts.Draw(Label(row, d, room), new Vector2(at.X + inset, at.Y + 4 * scale), Overlay.Small * scale, Raylib.Fade(d.Failed ? Overlay.ErrorRed : Overlay.Plain, alpha));
    }

    /// <summary>The row's text: the one it had last frame while the download, the room and the language are the same.</summary>
    private string Label(int row, in DownloadBar d, float width)
    {
        while (_labels.Count <= row) _labels.Add((default, -1f, ""));
        var (was, wasWidth, label) = _labels[row];
        if (was == d && wasWidth == width) return label;
        label = RowLabel(d, width, Measurer, Language);
        _labels[row] = (d, width, label);
        return label;
    }

    private float Measure(string text)
    {
        fonts.Require(text);
        return fonts.Measure(text, Overlay.Small);
    }

    /// <summary>
    /// The summary line, as long as fits <paramref name="width"/>: both languages, else the
    /// English word, else the counts alone.
    /// </summary>
    internal static string SummaryLine(int done, int all, int failed, int more, float width, Func<string, float> measure, Language language = Language.Both)
    {
        if (language == Language.Greek)
        {
            string greek = string.Create(CultureInfo.InvariantCulture,
                $"{done} από {all}{(failed > 0 ? $" · {failed} απέτυχαν" : "")}{(more > 0 ? $" · +{more} ακόμη" : "")}");
            return measure($"Λήψεις: {greek}") <= width ? $"Λήψεις: {greek}" : greek;
        }
        string counts = string.Create(CultureInfo.InvariantCulture,
            $"{done} of {all}{(failed > 0 ? $" · {failed} failed" : "")}{(more > 0 ? $" · +{more} more" : "")}");
        if (language == Language.English) return measure($"Downloads: {counts}") <= width ? $"Downloads: {counts}" : counts;
        string both = $"Λήψεις / Downloads: {counts}", english = $"Downloads: {counts}";
        return measure(both) <= width ? both : measure(english) <= width ? english : counts;
    }

    /// <summary>
    /// A row's text, as long as fits <paramref name="width"/>: the name with bytes and percent;
    /// else the percent alone (or the bytes, size unknown); else the name cut short with "…".
    /// </summary>
    internal static string RowLabel(in DownloadBar d, float width, Func<string, float> measure, Language language = Language.Both)
    {
        string prefix = !d.Failed ? "" : language == Language.Greek ? "✗ αποτυχία: " : "✗ failed: ";
        string full = $"{prefix}{d.Name}  {Amount(d)}";
        if (measure(full) <= width) return full;
        string tail = d.Total is > 0 and var total && !d.Failed
            ? string.Create(CultureInfo.InvariantCulture, $"{100.0 * d.Bytes / total:0} %")
            : Bytes(d.Bytes);
        string name = d.Name;
        for (int keep = name.Length; keep > 0; keep--)
        {
            if (char.IsHighSurrogate(name[keep - 1])) continue;
            string row = $"{prefix}{(keep == name.Length ? name : name[..keep] + "…")}  {tail}";
            if (measure(row) <= width) return row;
        }
        return $"{prefix}…  {tail}";
    }

    private float Fade(in DownloadBar d, double clock)
    {
        if (!d.Done) { _endedAt.Remove(d.Name); return 1f; }
        if (!_endedAt.TryGetValue(d.Name, out double ended)) _endedAt[d.Name] = ended = clock;
        double delay = d.Failed ? FailedFadeDelay : DoneFadeDelay;
        return (float)Math.Clamp(1 - (clock - ended - delay) / FadeSeconds, 0, 1);
    }

    private static string Amount(in DownloadBar d) => d.Total is > 0 and var total
        ? string.Create(CultureInfo.InvariantCulture, $"{Bytes(d.Bytes)} / {Bytes(total)}  {100.0 * d.Bytes / total:0} %")
        : Bytes(d.Bytes);

    private static string Bytes(long n) => n switch
    {
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{n} B"),
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{n / 1024.0:0.0} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{n / (1024.0 * 1024.0):0.0} MB"),
    };
}
