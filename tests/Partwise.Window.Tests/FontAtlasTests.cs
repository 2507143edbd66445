/*
 * Compares two routes from a font file to the screen: Raylib loading it directly, and an atlas
 * made through Task.Run and then uploaded. Drawn renders the same text with each font, and the
 * pixels read back must match byte for byte. The other fact opens no window and expects null for a
 * file that is no font or does not exist.
 */
using System.Numerics;
using Partwise.Desktop.Rendering;
using Raylib_cs;

namespace Partwise.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests(DisplayFixture display)
{
    private const string Text = "Εκπαιδευτής συναρμολόγησης · assembly trainer";

    [WindowFact]
    public void An_atlas_made_off_the_window_thread_draws_text_as_the_library_loading_the_file_itself_does()
    {
        using var window = display.OpenWindow(fps: 240);
        string path = FontLocator.FindGreekFont() ?? throw new SkipException("no font with Greek letters through fontconfig");
        // Letters repeat in the text, so Distinct leaves one entry for each code point.
        int[] codepoints = [.. Text.EnumerateRunes().Select(r => r.Value).Distinct()];

        var own = Raylib.LoadFontEx(path, 48, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref own.Texture);
        Raylib.SetTextureFilter(own.Texture, TextureFilter.Trilinear);
        using var atlas = Task.Run(() => FontAtlas.Make(path, 48, codepoints)).GetAwaiter().GetResult();
        // Upload stays on this thread because creating a texture needs the window's OpenGL
        // context.
        var made = Assert.IsType<FontAtlas>(atlas).Upload();
        try
        {
            // Small sizes sample the mipmaps, large ones the atlas itself.
            Assert.Equal(Drawn(own), Drawn(made));
        }
        finally
        {
            Raylib.UnloadFont(own);
            Raylib.UnloadFont(made);
        }
    }

    [Fact]
    public void A_file_that_is_no_font_makes_no_atlas()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "not a font");
            Assert.Null(FontAtlas.Make(file, 48, [65, 66]));
            Assert.Null(FontAtlas.Make(file + ".missing", 48, [65, 66]));
        }
        finally { File.Delete(file); }
    }

    private static byte[] Drawn(Font font)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        float y = 10;
        foreach (float size in new[] { 9f, 12f, 17f, 24f, 48f, 70f })
        {
            // The fractional x puts glyph edges between pixels, so differences in texture
            // filtering would show.
            Raylib.DrawTextEx(font, Text, new Vector2(10.3f, y), size, 0, Color.White);
            y += size * 1.3f;
        }
        // Raylib batches its draws, so the batch is flushed before the screen is read; otherwise
        // text still waiting in it would be missing from the image. The read also comes before
        // EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            unsafe { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
