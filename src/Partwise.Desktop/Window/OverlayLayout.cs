using System.Numerics;
using Partwise.Host.Widgets;

namespace Partwise.Desktop.Window;

/// <summary>Which corner of the window an overlay box would rather sit in.</summary>
internal enum Corner { TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>What the overlay wants to show this frame, measured; the interface's rectangles it must keep off.</summary>
internal sealed record OverlayRequest
{
    public required Vector2 Screen { get; init; }

    /// <summary>Shown widgets that take the pointer, in window pixels.</summary>
    public required IReadOnlyList<Rect> Interface { get; init; }

    public required Vector2 Status { get; init; }

    /// <summary>A shorter status line (without the keys) for where the full one finds no free place; nothing: none.</summary>
    public Vector2? ShortStatus { get; init; }

    /// <summary>The hint's size, and the size of its short form (its last line); nothing: not shown.</summary>
    public (Vector2 Full, Vector2 Short)? Hint { get; init; }

    public Vector2? Fps { get; init; }

    /// <summary>Download rows to show; more than fit become a summary line with the rest counted.</summary>
    public int Downloads { get; init; }

    /// <summary>The open log console's height across the top (0: closed); on-demand boxes may cover the interface.</summary>
    public float Console { get; init; }

    /// <summary>The overlay's size for this window (<see cref="OverlayLayout.Scale"/>): the download list and the margins grow and shrink with it.</summary>
    public float Scale { get; init; } = 1;
}

/// <summary>Where each overlay box goes; a box that found no free place is nothing.</summary>
internal sealed record OverlayPlan(Rect? Status, bool ShortStatus, Rect? Hint, bool ShortHint, Rect? Fps, Rect? Downloads, int DownloadRows, bool DownloadSummary);

/// <summary>
/// Places the window's overlays in free space: each box goes to the place nearest its corner
/// where it covers no widget that takes the pointer and no overlay placed before it, and stays
/// inside the window; a box with no such place is left out (the status line first tries its short
/// form). The download list shrinks to what fits, its first line then a summary.
/// </summary>
internal static class OverlayLayout
{
    public const float Margin = 10, Gap = 6;
    public const float DownloadWidth = 300, DownloadRow = 28, DownloadPadding = 6;

    /// <summary>No smaller than this, so that the overlay's smallest text stays about 10 pixels high.</summary>
    public const float MinScale = 0.65f;

    /// <summary>
    /// The size of the overlay's boxes and text against a 1280 × 720 window: the interface's own
    /// scale (its widgets are laid out on that canvas), but never below <see cref="MinScale"/>.
    /// </summary>
    public static float Scale(Vector2 screen) => MathF.Max(Widget.CanvasToScreen(screen).Scale, MinScale);

    public static OverlayPlan Arrange(OverlayRequest r)
    {
        var taken = new List<Rect>(r.Interface);
        float margin = Margin * r.Scale;
        float top = r.Console > 0 ? r.Console + margin : margin;
        var status = Find(r.Status, Corner.BottomLeft, taken, r.Screen, 0, 0);
        bool shortStatus = false;
        if (status is null && r.ShortStatus is { } shorter && (status = Find(shorter, Corner.BottomLeft, taken, r.Screen, 0, 0)) is not null) shortStatus = true;
        if (status is { } placedStatus) taken.Add(placedStatus);

        Rect? hint = null;
        bool shortHint = false;
        if (r.Hint is { } h)
        {
            hint = Find(h.Full, Corner.BottomLeft, taken, r.Screen, top, margin);
            if (hint is null && (hint = Find(h.Short, Corner.BottomLeft, taken, r.Screen, top, margin)) is not null) shortHint = true;
            if (hint is { } placed) taken.Add(placed);
        }

        Rect? fps = r.Fps is { } f ? Find(f, Corner.TopRight, taken, r.Screen, top, margin) : null;
        if (fps is { } fpsBox) taken.Add(fpsBox);

        Rect? downloads = null;
        int rows = 0;
        if (r.Downloads > 0)
        {
            // The most rows that fit somewhere (any fewer fit wherever more do), in at most a share of the window's height.
            int low = 1, high = Math.Min(r.Downloads, MaxDownloadRows(r.Screen.Y, r.Scale));
            while (low <= high)
            {
                int mid = (low + high) / 2;
                if (Find(new Vector2(DownloadWidth * r.Scale, DownloadHeight(mid, r.Scale)), Corner.TopRight, taken, r.Screen, top, margin) is { } box)
                {
                    (downloads, rows) = (box, mid);
                    low = mid + 1;
                }
                else high = mid - 1;
            }
        }
        return new OverlayPlan(status, shortStatus, hint, shortHint, fps, downloads, rows, rows < r.Downloads && rows > 0);
    }

    public static float DownloadHeight(int rows, float scale = 1) => (rows * DownloadRow + DownloadPadding) * scale;

    /// <summary>The share of the window's height the download list may take: the scene stays in view.</summary>
    public const float DownloadShare = 0.5f;

    private static int MaxDownloadRows(float height, float scale) =>
        Math.Max(1, (int)((height * DownloadShare / scale - DownloadPadding) / DownloadRow));

    /// <summary>
    /// The free place for a box nearest its corner, or nothing. The places tried are the window's
    /// edges and the edges of what is taken: a free place, if there is one, touches some of them.
    /// </summary>
    internal static Rect? Find(Vector2 size, Corner corner, IReadOnlyList<Rect> taken, Vector2 screen, float top, float margin)
    {
        float maxX = screen.X - size.X - margin, maxY = screen.Y - size.Y - margin;
        if (maxX < margin || maxY < top) return null;
        var xs = new List<float> { margin, maxX };
        var ys = new List<float> { top, maxY };
        foreach (var t in taken)
        {
            xs.Add(t.Right + Gap);
            xs.Add(t.X - size.X - Gap);
            ys.Add(t.Bottom + Gap);
            ys.Add(t.Y - size.Y - Gap);
        }
        bool right = corner is Corner.TopRight or Corner.BottomRight, bottom = corner is Corner.BottomLeft or Corner.BottomRight;
        var goal = new Vector2(right ? maxX : margin, bottom ? maxY : top);
        Rect? best = null;
        float bestDistance = float.MaxValue;
        foreach (float x in xs)
        {
            if (x < margin || x > maxX) continue;
            foreach (float y in ys)
            {
                if (y < top || y > maxY) continue;
                float distance = Vector2.DistanceSquared(new Vector2(x, y), goal);
                if (distance >= bestDistance) continue;
                var box = new Rect(x, y, size.X, size.Y);
                if (IsFree(box, taken)) (best, bestDistance) = (box, distance);
            }
        }
        return best;
    }

    private static bool IsFree(Rect box, IReadOnlyList<Rect> taken)
    {
        foreach (var t in taken)
            if (Overlaps(box, t)) return false;
        return true;
    }

    public static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
