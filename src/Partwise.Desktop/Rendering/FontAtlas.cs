using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// A font's glyphs rasterised and packed into an atlas image with its mipmaps, all on the CPU, so
/// any thread can make it; only <see cref="Upload"/> needs the window's GL context. The native
/// memory is the window library's own, so the uploaded font is unloaded as one it had loaded.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // The padding the window library gives each glyph when it loads a font file itself.
    private const int GlyphPadding = 4;

    private readonly int _size;
    private readonly int _count;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _image;

    private FontAtlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        _size = size;
        _count = count;
        _glyphs = glyphs;
        _recs = recs;
        _image = image;
    }

    /// <summary>The glyphs of a font file at one size; nothing when the file does not load as a font.</summary>
    public static FontAtlas? Make(string path, int size, int[] codepoints)
    {
        int length = 0;
        byte* file = Raylib.LoadFileData(path, ref length);
        if (file is null) return null;
        if (!FontFileCheck.TablesInside(new ReadOnlySpan<byte>(file, length)))
        {
            Raylib.UnloadFileData(file);
            return null;
        }
        GlyphInfo* glyphs;
        try
        {
            fixed (int* wanted = codepoints)
                glyphs = Raylib.LoadFontData(file, length, size, wanted, codepoints.Length, FontType.Default);
        }
        finally { Raylib.UnloadFileData(file); }
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // Small labels sample the atlas at a fraction of its size: mipmaps keep thin strokes and accents legible.
        return new FontAtlas(size, codepoints.Length, glyphs, recs, BoxMipmaps.Append(atlas));
    }

    /// <summary>The atlas as a font on the graphics card; the font then owns the glyph data (unload it with the font).</summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(_glyphs is null, this);
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(_image),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Raylib.UnloadImage(_image);
        Forget();
        return font;
    }

    /// <summary>Frees an atlas that was never uploaded.</summary>
    public void Dispose()
    {
        if (_glyphs is null) return;
        Raylib.UnloadFontData(_glyphs, _count);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_image);
        Forget();
    }

    private void Forget()
    {
        _glyphs = null;
        _recs = null;
        _image = default;
    }
}
