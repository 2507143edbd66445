using System.Numerics;
using Partwise.Host.Logging;
using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// The font file the window writes with and its first atlas, found and rasterised off the window's
/// thread (see <see cref="FontSet.Prepare"/>); nothing in it touches the graphics card.
/// </summary>
internal sealed class PreparedFont(string? path, HashSet<int> codepoints, FontAtlas? atlas) : IDisposable
{
    public string? Path { get; } = path;
    public HashSet<int> Codepoints { get; } = codepoints;

    /// <summary>The atlas, handed over once; nothing when there is no usable font file.</summary>
    public FontAtlas? TakeAtlas()
    {
        var taken = atlas;
        atlas = null;
        return taken;
    }

    public void Dispose() => TakeAtlas()?.Dispose();
}

/// <summary>
/// The font the window writes with: a Greek and Latin font found through fontconfig, loaded with
/// the letters in use and loaded again when a text brings new ones; the built-in font otherwise.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>The pixel size the font is loaded at; other sizes scale its advances.</summary>
    internal const int BaseSize = 48;

    private readonly string? _path;
    private readonly HashSet<int> _codepoints;
    private Font _font;

    /// <param name="prepared">The font made by <see cref="Prepare"/>; nothing: made here.</param>
    public FontSet(ILog log, PreparedFont? prepared = null)
    {
        using var made = prepared ?? Prepare();
        _path = made.Path;
        _codepoints = made.Codepoints;
        var atlas = made.TakeAtlas();
        if (_path is not null && atlas is null) log.Error($"font: {_path} does not load as a font; using the built-in font");
        if (_path is null) log.Info("font: no font with Greek letters found through fontconfig (fc-match); using the built-in font");
        if (atlas is null) _path = null;
        _font = atlas?.Upload() ?? Raylib.GetFontDefault();
    }

    /// <summary>
    /// Finds the font file and rasterises the letters the window starts with; any thread, before
    /// or while the window opens (the window's start waits for neither).
    /// </summary>
    public static PreparedFont Prepare()
    {
        var codepoints = new HashSet<int>();
        for (int c = 0x20; c < 0x7F; c++) codepoints.Add(c);
        for (int c = 0x370; c < 0x400; c++) codepoints.Add(c);
        foreach (int c in "·…–—°×“”‘’•▲▼◀▶") codepoints.Add(c);
        string? path = FontLocator.FindGreekFont();
        return new PreparedFont(path, codepoints, path is null ? null : FontAtlas.Make(path, BaseSize, [.. codepoints]));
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
        // The file loaded once; a failure now keeps the letters there are.
        if (FontAtlas.Make(_path, BaseSize, [.. _codepoints]) is not { } atlas) return;
        // Text already drawn this frame still waits in the batch and samples the old atlas: draw it
        // before that atlas goes, or those glyphs come out of the new one, scrambled, for a frame.
        Rlgl.DrawRenderBatchActive();
        Unload();
        _font = atlas.Upload();
        Generation++;
    }

    public float Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing(size)).X;

    public void Draw(string text, Vector2 position, float size, Color colour) =>
        Raylib.DrawTextEx(_font, text, position, size, Spacing(size), colour);

    // The built-in font is a small bitmap that needs a gap between letters; outline fonts carry their own.
    private float Spacing(float size) => _path is null ? size / 10f : 0f;

    private void Unload()
    {
        if (_path is not null) Raylib.UnloadFont(_font);
    }

    public void Dispose() => Unload();
}
