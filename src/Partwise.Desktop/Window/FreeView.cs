using Partwise.Host.Widgets;

namespace Partwise.Desktop.Window;

/// <summary>
/// The widest stretch of the window's width that the interface leaves free along the middle line
/// of the view: where a fitted part can be seen rather than behind a plan, a panel or a grid of
/// buttons. The bars along the top and bottom do not reach that line and do not count.
/// </summary>
internal static class FreeView
{
    /// <summary>The free stretch as (left, right) in pixels; the whole width when nothing tall is shown.</summary>
    public static (float Left, float Right) Widest(IEnumerable<Rect> covering, float width, float height)
    {
        var spans = new List<(float Left, float Right)>();
        float middle = height / 2f;
        foreach (var r in covering)
        {
            if (r.Y > middle || r.Bottom < middle) continue;
            spans.Add((Math.Max(r.X, 0f), Math.Min(r.Right, width)));
        }
        spans.Sort((a, b) => a.Left.CompareTo(b.Left));
        (float Left, float Right) best = (0f, 0f);
        float from = 0f;
        foreach (var (left, right) in spans)
        {
            if (left - from > best.Right - best.Left) best = (from, left);
            from = Math.Max(from, right);
        }
        if (width - from > best.Right - best.Left) best = (from, width);
        return best.Right > best.Left ? best : (0f, width);
    }
}
