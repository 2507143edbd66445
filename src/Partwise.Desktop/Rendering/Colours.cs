using System.Numerics;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;
using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>Conversions from the host's colours and rectangles to the window library's.</summary>
internal static class Colours
{
    public static Color ToColor(this Rgba c, float alpha = 1f) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A * alpha, 0f, 1f) * 255f));

    public static Vector3 ToVector3(this Rgba c) => new(c.R, c.G, c.B);

    /// <summary>The colour moved towards white (positive) or black (negative) by a fraction.</summary>
    public static Rgba Shade(this Rgba c, float amount) => amount >= 0
        ? new Rgba(c.R + (1 - c.R) * amount, c.G + (1 - c.G) * amount, c.B + (1 - c.B) * amount, c.A)
        : new Rgba(c.R * (1 + amount), c.G * (1 + amount), c.B * (1 + amount), c.A);

    public static Rectangle ToRectangle(this Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
