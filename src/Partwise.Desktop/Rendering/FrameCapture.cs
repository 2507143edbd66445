using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>Saves what has been drawn of the current frame as a PNG file.</summary>
internal static class FrameCapture
{
    /// <summary>Call before the frame ends; creates the folder. False when the file could not be written.</summary>
    public static bool Save(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        // Draw what is still queued, so the picture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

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
