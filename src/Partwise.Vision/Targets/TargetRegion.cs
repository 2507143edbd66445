using System.Globalization;

namespace Partwise.Vision.Targets;

/// <summary>
/// A named rectangle printed on a target (a virtual button's area), in shares of the picture:
/// x and y from the picture's top-left corner (x right, y down), width and height, all 0 to 1.
/// </summary>
public readonly record struct TargetRegion(string Name, float X, float Y, float Width, float Height)
{
    /// <summary>Reads <c>"NAME: x y width height"</c>; refuses anything else with what is wrong.</summary>
    public static TargetRegion Parse(string text)
    {
        int colon = text.LastIndexOf(':');
        string name = colon > 0 ? text[..colon].Trim() : "";
        string[] parts = colon > 0 ? text[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
        var numbers = new float[4];
        if (name.Length == 0 || parts.Length != 4
            || !parts.Select((p, i) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])).All(ok => ok))
            throw new ArgumentException($"button region '{text}' is not \"NAME: x y width height\"");
        var r = new TargetRegion(name, numbers[0], numbers[1], numbers[2], numbers[3]);
        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > 1.0001f || r.Y + r.Height > 1.0001f)
            throw new ArgumentException($"button region '{name}' must lie on the picture: x, y from 0, width and height above 0, x + width and y + height at most 1");
        return r;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name}: {X} {Y} {Width} {Height}");
}
