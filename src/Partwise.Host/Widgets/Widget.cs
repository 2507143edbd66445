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
/// by its anchor. The canvas scales uniformly to fit the window, centred.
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
        Rect parent = ParentWidget()?.CanvasRect() ?? new Rect(0, 0, CanvasWidth, CanvasHeight);
        var (fx, fy) = Fractions(Anchor);
        float w = RectValues.Z, h = RectValues.W;
        float x = parent.X + parent.Width * fx + RectValues.X - w * fx;
        float y = parent.Y + parent.Height * fy + RectValues.Y - h * fy;
        return new Rect(x, y, w, h);
    }

    /// <summary>The widget's rectangle in window pixels (top-left origin) for a window of that size.</summary>
    public Rect ScreenRect(Vector2 screenSize)
    {
        var (scale, offset) = CanvasToScreen(screenSize);
        Rect r = CanvasRect();
        return new Rect(offset.X + r.X * scale, offset.Y + r.Y * scale, r.Width * scale, r.Height * scale);
    }

    /// <summary>The uniform scale and the centring offset that map canvas pixels to window pixels.</summary>
    public static (float Scale, Vector2 Offset) CanvasToScreen(Vector2 screenSize)
    {
        float scale = MathF.Min(screenSize.X / CanvasWidth, screenSize.Y / CanvasHeight);
        var offset = new Vector2((screenSize.X - CanvasWidth * scale) / 2, (screenSize.Y - CanvasHeight * scale) / 2);
        return (scale, offset);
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
