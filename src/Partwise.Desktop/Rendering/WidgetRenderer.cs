using System.Numerics;
using Partwise.Host;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;
using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// Draws the panels, text labels and buttons of the scene in scene order. Rectangles and text
/// are drawn in separate runs, since switching between them costs a draw call each time; a new
/// run starts only where a rectangle would cover text queued before it.
/// </summary>
internal sealed class WidgetRenderer(FontSet fonts, PictureCache pictures)
{
    /// <summary>The least size text is drawn at, in window pixels, however small the window.</summary>
    public const float MinTextPixels = 12f;

    private const float HoverLighten = 0.15f;
    private const float PressDarken = -0.3f;

    private readonly Dictionary<Component, MeasuredText> _measured = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shape> _shapes = [];
    private readonly List<TextRun> _texts = [];
    private Rect? _textArea;

    private readonly record struct Shape(Rectangle Area, Color Colour, Texture2D? Picture);

    private readonly record struct TextRun(string Line, Vector2 Position, float Size, Color Colour);

    /// <summary>Lines of a text (as written, in both languages) measured for one width, size, font load and language.</summary>
    private sealed record MeasuredText(string Text, int Version, float Width, float Height, float Size, int FontGeneration, TextAlign Align,
        int LanguageVersion, (string Line, float Width)[] Lines, float Drawn);

    private InterfaceLanguage? _language;

    /// <summary>
    /// Draws the shown widgets, in the order given (later on top); text <paramref name="textScale"/>
    /// times its authored size (Ctrl + / Ctrl −), never under <see cref="MinTextPixels"/>.
    /// </summary>
    public void Draw(World world, IReadOnlyList<Widget> shown, Vector2 screenSize, float textScale = 1f)
    {
        float scale = Widget.CanvasToScreen(screenSize).Scale * textScale;
        _language = world.Language;
        // Indexed: an enumerator over the read-only list would be allocated every frame.
        for (int i = 0; i < shown.Count; i++)
        {
            switch (shown[i])
            {
                case Panel panel:
                    AddShape(panel.ScreenRect(screenSize), panel.Colour.ToColor(), pictures.Get(world, panel.Picture));
                    break;
                case Button button:
                    var rect = button.ScreenRect(screenSize);
                    var look = button.IsPressed ? button.Colour.Shade(PressDarken) : button.IsHovered ? button.Colour.Shade(HoverLighten) : button.Colour;
                    AddShape(rect, look.ToColor(), null);
                    AddText(button, button.Label, 0, rect, button.LabelSize * scale, button.TextColour.ToColor(), TextAlign.Center, wrap: false, middle: true);
                    break;
                case TextLabel label when label.Language == Language.Both || world.Language.Current is Language.Both || label.Language == world.Language.Current:
                    AddText(label, label.Text, label.Version, label.ScreenRect(screenSize), label.Size * scale, label.Colour.ToColor(), label.Align, label.Wrap, middle: false);
                    break;
            }
        }
        Flush();
        if (_measured.Count > 4096) _measured.Clear();
    }

    /// <summary>The keyboard focus: a bright frame just outside the button, seen on any colour.</summary>
    public static void DrawFocusRing(Rect rect)
    {
        var outer = new Rectangle(rect.X - 4, rect.Y - 4, rect.Width + 8, rect.Height + 8);
        Raylib.DrawRectangleLinesEx(outer, 4, new Color(20, 20, 20, 255));
        Raylib.DrawRectangleLinesEx(new Rectangle(outer.X + 1, outer.Y + 1, outer.Width - 2, outer.Height - 2), 2, new Color(255, 214, 64, 255));
    }

    private void AddShape(Rect rect, Color colour, Texture2D? picture)
    {
        if (_textArea is { } area && area.Overlaps(rect)) Flush();
        _shapes.Add(new Shape(rect.ToRectangle(), colour, picture));
    }

    private void AddText(Component owner, string text, int version, Rect rect, float size, Color colour, TextAlign align, bool wrap, bool middle)
    {
        if (text.Length == 0 || size <= 0) return;
        var measured = Measure(owner, text, version, rect, size, align, wrap);
        size = measured.Drawn;
        float lineHeight = size * TextLayout.LineSpacing;
        // Lines from the box's top (or its middle); the gap between lines is below each but the last.
        float y = middle ? rect.Y + (rect.Height - TextLayout.InkHeight(measured.Lines.Length, size)) / 2f : rect.Y;
        foreach (var (line, width) in measured.Lines)
        {
            float x = align switch
            {
                TextAlign.Center => rect.X + (rect.Width - width) / 2f,
                TextAlign.Right => rect.Right - width,
                _ => rect.X,
            };
            _texts.Add(new TextRun(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, colour));
            y += lineHeight;
        }
        var covered = new Rect(rect.X, rect.Y, rect.Width, MathF.Max(rect.Height, y - lineHeight + size - rect.Y));
        _textArea = _textArea is { } a ? a.Union(covered) : covered;
    }

    private MeasuredText Measure(Component owner, string text, int version, Rect box, float size, TextAlign align, bool wrap)
    {
        int languageVersion = _language?.Version ?? 0;
        if (_measured.TryGetValue(owner, out var m) && ReferenceEquals(m.Text, text) && m.Version == version
            && m.Width == box.Width && m.Height == box.Height && m.Size == size && m.FontGeneration == fonts.Generation && m.Align == align
            && m.LanguageVersion == languageVersion)
            return m;
        return _measured[owner] = MeasureAnew(text, version, box, size, align, wrap);
    }

    // Apart from the cache lookup: the measuring lambda's closure would otherwise be made on every call.
    private MeasuredText MeasureAnew(string text, int version, Rect box, float size, TextAlign align, bool wrap)
    {
        var language = _language?.Current ?? Language.Both;
        fonts.Require(text);
        var fitted = TextLayout.Fit(text, language, box.Width, box.Height, size, MinTextPixels, wrap, fonts.Measure);
        return new MeasuredText(text, version, box.Width, box.Height, size, fonts.Generation, align, _language?.Version ?? 0,
            [.. fitted.Lines.Select(l => (l, fonts.Measure(l, fitted.Size)))], fitted.Size);
    }

    private void Flush()
    {
        foreach (var s in _shapes)
        {
            Raylib.DrawRectangleRec(s.Area, s.Colour);
            if (s.Picture is { } texture)
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), s.Area, Vector2.Zero, 0f, Color.White);
        }
        foreach (var t in _texts) fonts.Draw(t.Line, t.Position, t.Size, t.Colour);
        _shapes.Clear();
        _texts.Clear();
        _textArea = null;
    }
}
