using System.Globalization;
using Partwise.Desktop.Rendering;
using Partwise.Host;
using Partwise.Host.Widgets;

namespace Partwise.Tests.Demo;

/// <summary>
/// Looks at the shown widgets of a world for what a trainee would see as broken: two widgets that
/// take the pointer lying over each other (unless one is a panel holding the other) or reaching
/// out of the window, and text that does not fit its label or button, in each of the window sizes
/// the interface is laid out for: measured in window pixels with the window's own font, at the
/// size the window draws it (never under its least text size) and fitted as the window fits it.
/// Each finding is kept once, with the first frame it was seen in.
/// </summary>
internal sealed class LayoutCheck(FontMetrics font)
{
    /// <summary>The window sizes looked at: the smallest, the usual, a squarer one and a large one.</summary>
    public static readonly System.Numerics.Vector2[] WindowSizes = [new(640, 360), new(1280, 720), new(800, 600), new(1920, 1080)];

    private readonly ShownWidgets _collector = new();
    private readonly List<Widget> _shown = [];
    private readonly Dictionary<string, string> _findings = [];

    public IReadOnlyCollection<string> Findings => _findings.Values;

    /// <summary>Checks the world as it is after a frame; <paramref name="where"/> names the walk and the frame.</summary>
    public void Look(World world, string where)
    {
        _collector.Collect(world, _shown);
        foreach (var size in WindowSizes)
        {
            var rects = _shown.Select(w => w.ScreenRect(size)).ToArray();
            string at = $"{size.X}×{size.Y}";
            float scale = Widget.CanvasToScreen(size).Scale;
            for (int i = 0; i < _shown.Count; i++) CheckText(world.Language.Current, _shown[i], rects[i], scale, $"{where}: at {at}", at);
            for (int i = 0; i < _shown.Count; i++)
            {
                if (!_shown[i].BlocksPointer) continue;
                var r = rects[i];
                if (r.X < -0.5f || r.Y < -0.5f || r.Right > size.X + 0.5f || r.Bottom > size.Y + 0.5f)
                    Add($"{Path(_shown[i])}|out|{at}", $"{where}: at {at} {Path(_shown[i])} reaches out of the window ({r})");
                for (int j = i + 1; j < _shown.Count; j++)
                    if (_shown[j].BlocksPointer && r.Overlaps(rects[j]) && !Holds(_shown[i], _shown[j]) && !Holds(_shown[j], _shown[i]))
                        Add($"{Path(_shown[i])}|{Path(_shown[j])}|{at}", $"{where}: at {at} {Path(_shown[i])} overlaps {Path(_shown[j])}");
            }
        }
    }

    /// <summary>The width and height a text takes in a box, laid out as the window lays it out.</summary>
    public (float Width, float Height) Extent(string text, float width, float size, bool wrap)
    {
        var lines = TextLayout.Lines(text, width, wrap, s => font.Measure(s, size));
        return (lines.Max(l => font.Measure(l, size)), lines.Count * size * TextLayout.LineSpacing);
    }

    private void CheckText(Language language, Widget widget, Rect box, float scale, string where, string at)
    {
        var (text, size, wrap) = widget switch
        {
            Button b => (b.Label, b.LabelSize, false),
            TextLabel l when l.Language == Language.Both || language == Language.Both || l.Language == language => (l.Text, l.Size, l.Wrap),
            _ => ("", 0f, false),
        };
        if (text.Length == 0 || size <= 0) return;
        var fitted = TextLayout.Fit(text, language, box.Width, box.Height, size * scale, WidgetRenderer.MinTextPixels, wrap, font.Measure);
        if (!fitted.FitsIn(box.Width, box.Height > 0 ? box.Height : float.MaxValue))
            Add($"{Path(widget)}|text|{at}", $"{where} label {Path(widget)}: text {Px(fitted.Width)}×{Px(fitted.Height)} at {Px(fitted.Size)} px "
                + $"in a box {Px(box.Width)}×{Px(box.Height)} (\"{fitted.Shown}\")");
    }

    private void Add(string key, string finding) => _findings.TryAdd(key, finding);

    /// <summary>Whether <paramref name="outer"/> is a widget above <paramref name="inner"/> in the scene.</summary>
    private static bool Holds(Widget outer, Widget inner)
    {
        for (var w = inner.ParentWidget(); w is not null; w = w.ParentWidget())
            if (ReferenceEquals(w, outer)) return true;
        return false;
    }

    private static string Path(Widget w) => $"{w.SceneObject.Id} ({w.SceneObject.Path})";

    private static string Px(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
