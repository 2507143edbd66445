using Partwise.Host;
using Raylib_cs;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// Pictures of panels, loaded once from the content folder. A picture outside the content
/// folder, or one that does not load, is logged once and left out.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _loaded = new(StringComparer.Ordinal);

    public Texture2D? Get(World world, string? picture)
    {
        if (string.IsNullOrEmpty(picture)) return null;
        if (_loaded.TryGetValue(picture, out var known)) return known;
        var texture = Load(world, picture);
        _loaded[picture] = texture;
        return texture;
    }

    private static Texture2D? Load(World world, string picture)
    {
        string? file = Resolve(world.Options.ContentRoot, picture);
        if (file is null)
        {
            world.Log.Error($"picture '{picture}': not a file under the content folder");
            return null;
        }
        var texture = Raylib.LoadTexture(file);
        if (texture.Id == 0)
        {
            world.Log.Error($"picture '{picture}': {file} does not load as an image");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>The picture's file when it names an existing file inside the content folder.</summary>
    public static string? Resolve(string? contentRoot, string picture)
    {
        if (contentRoot is null || Path.IsPathRooted(picture)) return null;
        string root = Path.GetFullPath(contentRoot);
        string file = Path.GetFullPath(Path.Combine(root, picture));
        bool inside = file.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(file) ? file : null;
    }

    public void Dispose()
    {
        foreach (var texture in _loaded.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        _loaded.Clear();
    }
}
