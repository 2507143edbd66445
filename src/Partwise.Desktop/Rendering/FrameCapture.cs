using Partwise.Host.Data;
using Partwise.Vision.Imaging;
using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>Saves what has been drawn of the current frame as a PNG file.</summary>
internal static unsafe class FrameCapture
{
    /// <summary>Call before the frame ends; creates the folder. False when the file could not be written.</summary>
    public static bool Save(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        // Draw what is still queued, so the picture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width < 1 || image.Height < 1) return false;
            // The library's own PNG export spends tens of milliseconds on its strongest compression.
            var pixels = (IntPtr)image.Data;
            int width = image.Width, height = image.Height;
            WholeFile.Write(path, stream => Png.Write(stream, width, height, Pixels(pixels, width, height)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        finally { Raylib.UnloadImage(image); }
    }

    private static ReadOnlySpan<byte> Pixels(IntPtr data, int width, int height) => new((void*)data, width * height * 4);

    /// <summary>The colour of one pixel of a PNG file (top-left origin), for checks of saved frames.</summary>
    public static (byte R, byte G, byte B) PixelOf(string path, int x, int y)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0) throw new IOException($"{path} does not load as an image");
            var c = Raylib.GetImageColor(image, x, y);
            return (c.R, c.G, c.B);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
