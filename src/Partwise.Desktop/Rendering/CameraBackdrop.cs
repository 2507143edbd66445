using System.Numerics;
using Partwise.Vision;
using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// The real camera's picture behind the scene: one texture, updated when a new picture comes,
/// drawn as large as the window allows with its proportions kept (bars where they differ).
/// </summary>
internal sealed class CameraBackdrop : IDisposable
{
    private Texture2D? _texture;
    private int _number = -1;

    /// <summary>Where a picture of this size lies in the window: fitted whole and centred.</summary>
    public static Rectangle Fitted(int width, int height, Vector2 screen)
    {
        float scale = MathF.Min(screen.X / width, screen.Y / height);
        float w = width * scale, h = height * scale;
        return new Rectangle((screen.X - w) / 2, (screen.Y - h) / 2, w, h);
    }

    public void Draw(CameraFrame frame, Vector2 screen)
    {
        var texture = TextureFor(frame);
        if (frame.Number != _number)
        {
            Raylib.UpdateTexture(texture, frame.Rgb);
            _number = frame.Number;
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, frame.Width, frame.Height), Fitted(frame.Width, frame.Height, screen), Vector2.Zero, 0, Color.White);
    }

    private Texture2D TextureFor(CameraFrame frame)
    {
        if (_texture is { } known && known.Width == frame.Width && known.Height == frame.Height) return known;
        Dispose();
        var image = Raylib.GenImageColor(frame.Width, frame.Height, Color.Black);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _texture = texture;
        _number = -1;
        return texture;
    }

    public void Dispose()
    {
        if (_texture is { } t) Raylib.UnloadTexture(t);
        _texture = null;
    }
}
