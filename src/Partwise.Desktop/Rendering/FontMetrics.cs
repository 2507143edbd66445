using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// The widths the window's font gives a text, read from the font file without a window: the
/// glyph advances come from the window library's own font loader at the size <see cref="FontSet"/>
/// loads, and add up as its text measure does, so a width here is the width on screen.
/// </summary>
internal sealed class FontMetrics
{
    private readonly byte[] _file;
    private readonly Dictionary<int, int> _advances = [];

    private FontMetrics(byte[] file) => _file = file;

    /// <summary>The metrics of the font the window finds, or nothing when it would use its built-in font.</summary>
    public static FontMetrics? OfWindowFont() => FontLocator.FindGreekFont() is { } path ? new FontMetrics(File.ReadAllBytes(path)) : null;

    /// <summary>The width of one line of text at a size in pixels.</summary>
    public float Measure(string text, float size)
    {
        Require(text);
        int sum = 0;
        foreach (var rune in text.EnumerateRunes()) sum += _advances[rune.Value];
        return sum * size / FontSet.BaseSize;
    }

    // One load for every letter the text brings that was not measured yet.
    private unsafe void Require(string text)
    {
        int[] missing = [.. text.EnumerateRunes().Select(r => r.Value).Where(c => !_advances.ContainsKey(c)).Distinct()];
        if (missing.Length == 0) return;
        fixed (byte* file = _file)
        fixed (int* codepoints = missing)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(file, _file.Length, FontSet.BaseSize, codepoints, missing.Length, FontType.Default);
            if (glyphs is null) throw new InvalidDataException("the window's font file could not be read for its glyph advances");
            try
            {
                for (int i = 0; i < missing.Length; i++) _advances[missing[i]] = glyphs[i].AdvanceX;
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, missing.Length);
            }
        }
    }
}
