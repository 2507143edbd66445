namespace Partwise.Host.Data;

/// <summary>
/// Finds scene files. A scene change names a scene of the content folder's scenes/ folder;
/// names with a path separator, "..", or a rooted path are refused, so scene data can never
/// make the host open a file elsewhere.
/// </summary>
public static class SceneCatalog
{
    public const string Extension = ".scene.json";
    public const int MaxNameLength = 128;

    /// <summary>Checks a scene name given to a scene change.</summary>
    public static void CheckName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new SceneNameException("a scene change needs a scene name");
        if (name.Length > MaxNameLength) throw new SceneNameException($"scene name is longer than {MaxNameLength} characters");
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' '))
                throw new SceneNameException($"scene name '{Shorten(name)}' may hold only letters, digits, blanks, '_', '-' and '.'");
        if (name.Contains("..", StringComparison.Ordinal) || name.StartsWith('.'))
            throw new SceneNameException($"scene name '{Shorten(name)}' may not contain '..' or start with '.'");
    }

    /// <summary>Whether the command line gave a file path rather than a scene name.</summary>
    public static bool IsPath(string nameOrPath) =>
        nameOrPath.EndsWith(Extension, StringComparison.Ordinal) || nameOrPath.Contains('/') || nameOrPath.Contains('\\');

    /// <summary>The scenes folder of a content folder.</summary>
    public static string ScenesFolder(string contentRoot) => Path.Combine(contentRoot, "scenes");

    /// <summary>
    /// A scene by name from the content folder, or (from the command line) a path to a scene file.
    /// </summary>
    public static string Resolve(string? contentRoot, string nameOrPath)
    {
        if (IsPath(nameOrPath))
            throw new SceneNameException($"scene '{Shorten(nameOrPath)}' is a path; scene changes take a scene name");
        CheckName(nameOrPath);
        if (contentRoot is null) throw new SceneNameException($"scene '{nameOrPath}' cannot be found: no content folder is set");
        string folder = Path.GetFullPath(ScenesFolder(contentRoot));
        string path = Path.GetFullPath(Path.Combine(folder, nameOrPath + Extension));
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new SceneNameException($"scene '{Shorten(nameOrPath)}' is outside the scenes folder");
        if (!File.Exists(path)) throw new SceneNameException($"there is no scene '{nameOrPath}' in {folder}");
        return path;
    }

    /// <summary>The names of the scenes in a content folder.</summary>
    public static IEnumerable<string> List(string contentRoot)
    {
        string folder = ScenesFolder(contentRoot);
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*" + Extension)
            .Select(f => Path.GetFileName(f)[..^Extension.Length])
            .Order(StringComparer.Ordinal);
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";
}
