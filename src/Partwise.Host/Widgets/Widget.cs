using System.Numerics;
using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>Which point of the parent's rectangle a widget's offset counts from; it is also the widget's own pivot.</summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A rectangle in canvas or screen pixels, origin top-left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    /// <summary>Whether the two share some area (touching edges do not count).</summary>
    public bool Overlaps(Rect other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    /// <summary>The smallest rectangle holding both.</summary>
    public Rect Union(Rect other)
    {
        float x = MathF.Min(X, other.X), y = MathF.Min(Y, other.Y);
        return new Rect(x, y, MathF.Max(Right, other.Right) - x, MathF.Max(Bottom, other.Bottom) - y);
    }
}

/// <summary>
/// A user-interface widget: a rectangle in the reference canvas of 1280 × 720 pixels (origin
/// top-left, y down), placed relative to the nearest widget above it in the scene (or the canvas)
/// by its anchor. In a window the canvas scales uniformly by the smaller of the two ratios and
/// widens (or heightens) to the window's shape, so the interface uses the whole window: a widget
/// at the top of the canvas, by its anchor, is the window's top, and so on. A top widget anchored
/// top-left (the default, for layouts written in canvas pixels) keeps to the edges it lies
/// nearest: one in the right third of the canvas stays at the right edge, one in the middle
/// stays in the middle, and one that spans more than half of the canvas keeps its middle.
/// A hidden widget, or one under a hidden parent, is neither drawn nor hit.
/// </summary>
public abstract class Widget : Component
{
    public const float CanvasWidth = 1280f;
    public const float CanvasHeight = 720f;

    /// <summary>x, y (offset from the anchor point of the parent), width and height, in canvas pixels.</summary>
    [Stored("rect")] public Vector4 RectValues { get; set; } = new(0, 0, 200, 60);

    [Stored("anchor")] public Anchor Anchor { get; set; } = Anchor.TopLeft;

    /// <summary>Whether the pointer can hit it (panels and labels can let presses through).</summary>
    [Stored("blocksPointer")] public bool BlocksPointer { get; set; } = true;

    /// <summary>The widget's rectangle in canvas pixels.</summary>
    public Rect CanvasRect()
    {
        return Place(ParentWidget()?.CanvasRect() ?? new Rect(0, 0, CanvasWidth, CanvasHeight), Anchor);
    }

    /// <summary>The widget's rectangle in window pixels (top-left origin) for a window of that size.</summary>
    public Rect ScreenRect(Vector2 screenSize)
    {
        var (scale, _) = CanvasToScreen(screenSize);
        Rect r = RectIn(new Vector2(screenSize.X / scale, screenSize.Y / scale));
        return new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
    }

    /// <summary>The uniform scale that maps canvas pixels to window pixels; the canvas starts at the window's corner.</summary>
    public static (float Scale, Vector2 Offset) CanvasToScreen(Vector2 screenSize)
    {
        float scale = MathF.Max(MathF.Min(screenSize.X / CanvasWidth, screenSize.Y / CanvasHeight), 1e-3f);
        return (scale, Vector2.Zero);
    }

    /// <summary>The rectangle in canvas pixels on a canvas widened to <paramref name="canvas"/> (at least 1280 × 720 in one of its sides).</summary>
    private Rect RectIn(Vector2 canvas)
    {
        var parentWidget = ParentWidget();
        if (parentWidget is not null) return Place(parentWidget.RectIn(canvas), Anchor);
        if (Anchor != Anchor.TopLeft) return Place(new Rect(0, 0, canvas.X, canvas.Y), Anchor);
        // Written in canvas pixels: kept to the nearest edges.
        Rect r = CanvasRect();
        return r with
        {
            X = r.X + (canvas.X - CanvasWidth) * EdgeShare(r.X, r.Width, CanvasWidth),
            Y = r.Y + (canvas.Y - CanvasHeight) * EdgeShare(r.Y, r.Height, CanvasHeight),
        };
    }

    /// <summary>How much of the extra width (or height) a top-left widget moves by: 0 near the start, 1 near the end, ½ in the middle.</summary>
    private static float EdgeShare(float start, float size, float whole)
    {
        float middle = start + size / 2;
        if (size > whole / 2) return 0.5f;
        return middle < whole / 3 ? 0f : middle > whole * 2 / 3 ? 1f : 0.5f;
    }

    private Rect Place(Rect parent, Anchor anchor)
    {
        var (fx, fy) = Fractions(anchor);
        float w = RectValues.Z, h = RectValues.W;
        return new Rect(parent.X + parent.Width * fx + RectValues.X - w * fx, parent.Y + parent.Height * fy + RectValues.Y - h * fy, w, h);
    }

    /// <summary>The nearest widget on an object above this one.</summary>
    public Widget? ParentWidget()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Widget>() is { } w) return w;
        return null;
    }

    private static (float, float) Fractions(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => (0f, 0f),
        Anchor.Top => (0.5f, 0f),
        Anchor.TopRight => (1f, 0f),
        Anchor.Left => (0f, 0.5f),
        Anchor.Center => (0.5f, 0.5f),
        Anchor.Right => (1f, 0.5f),
        Anchor.BottomLeft => (0f, 1f),
        Anchor.Bottom => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
