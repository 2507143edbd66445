namespace Partwise.Desktop;

/// <summary>
/// Finds the content folder: given on the command line, else the nearest 'content' folder with
/// scenes in it above the working directory, else the one beside the program's own files (where
/// the tool package and a published build carry it) or above them (a build in the repository).
/// </summary>
internal static class ContentFolder
{
    public static string? Find(DirectoryInfo? given) => Find(given, Directory.GetCurrentDirectory(), AppContext.BaseDirectory);

    /// <summary>The search from given starting folders, the working directory's first.</summary>
    internal static string? Find(DirectoryInfo? given, params string[] starts)
    {
        if (given is not null) return given.FullName;
        foreach (string start in starts)
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        return null;
    }
}
