using System.Numerics;
using Partwise.Host.Logging;
using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// The font the window writes with: a Greek and Latin font found through fontconfig, loaded with
/// the letters in use and loaded again when a text brings new ones; the built-in font otherwise.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>The pixel size the font is loaded at; other sizes scale its advances.</summary>
    internal const int BaseSize = 48;

    private readonly string? _path;
    private readonly HashSet<int> _codepoints = [];
    private Font _font;

    public FontSet(ILog log)
    {
        _path = FontLocator.FindGreekFont();
        for (int c = 0x20; c < 0x7F; c++) _codepoints.Add(c);
        for (int c = 0x370; c < 0x400; c++) _codepoints.Add(c);
        foreach (int c in "·…–—°×“”‘’•▲▼◀▶") _codepoints.Add(c);
        if (_path is null) log.Info("font: no font with Greek letters found through fontconfig (fc-match); using the built-in font");
        Load();
    }

    /// <summary>Counts reloads, so measured text can tell that its measures are stale.</summary>
    public int Generation { get; private set; }

    public bool IsBuiltIn => _path is null;

    /// <summary>Makes sure every letter of the text is loaded; reloads the font when some are new.</summary>
    public void Require(string text)
    {
        if (_path is null) return;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20 && _codepoints.Add(rune.Value)) added = true;
        if (!added) return;
        // Text already drawn this frame still waits in the batch and samples the old atlas: draw it
        // before that atlas goes, or those glyphs come out of the new one, scrambled, for a frame.
        Rlgl.DrawRenderBatchActive();
        Unload();
        Load();
        Generation++;
    }

    public float Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing(size)).X;

    public void Draw(string text, Vector2 position, float size, Color colour) =>
        Raylib.DrawTextEx(_font, text, position, size, Spacing(size), colour);

    // The built-in font is a small bitmap that needs a gap between letters; outline fonts carry their own.
    private float Spacing(float size) => _path is null ? size / 10f : 0f;

    private void Load()
    {
        if (_path is null) { _font = Raylib.GetFontDefault(); return; }
        int[] codepoints = [.. _codepoints];
        _font = Raylib.LoadFontEx(_path, BaseSize, codepoints, codepoints.Length);
        // Small labels sample the atlas at a fraction of its size: mipmaps keep thin strokes and accents legible.
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    private void Unload()
    {
        if (_path is not null) Raylib.UnloadFont(_font);
    }

    public void Dispose() => Unload();
}
